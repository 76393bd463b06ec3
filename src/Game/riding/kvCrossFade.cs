using CityRush.Engine.Animation;

namespace com.korvane.games;

/// <summary>Settings of one cross-fade to a named state.</summary>
public sealed class kvCrossFadeData
{
    public string stateName = "";
    public int layer;
    public float timeOffset;
    public float transitionDuration = 0.25f;
}

public static class kvCrossFadeExtension
{
    /// <summary>Cross-fades over a share of the current state's length.</summary>
    public static void CrossFade(this Animator animator, kvCrossFadeData settings)
    {
        if (animator == null || settings == null) return;
        animator.CrossFade(settings.stateName, settings.transitionDuration, settings.layer, settings.timeOffset);
    }

    /// <summary>Cross-fades over seconds.</summary>
    public static void CrossFadeInFixedTime(this Animator animator, kvCrossFadeData settings)
    {
        if (animator == null || settings == null) return;
        animator.CrossFadeInFixedTime(settings.stateName, settings.transitionDuration, settings.layer, settings.timeOffset);
    }
}
