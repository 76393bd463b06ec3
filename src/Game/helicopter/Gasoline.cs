using System.Globalization;
using CityRush.Engine.Audio;
using CityRush.Engine.Core;
using CityRush.Game;

namespace Zeffrin;

/// <summary>
/// The helicopter's fuel tank and its gauge on the canvas. The flight controller burns the fuel;
/// pickups refill it. An empty tank sounds its warning once until it is refilled.
/// </summary>
public sealed class Gasoline : Component
{
    public static Gasoline? Instance;

    public float FuelCapacity = 100f;
    public float CurrentFuel = 100f;
    /// <summary>Fuel burnt per unit of engine force per second.</summary>
    public float FuelConsumptionRate = 0.05f;
    /// <summary>Plays the empty-tank warning and the refuel sound.</summary>
    public SoundSource? audioSource_Gasoline;

    /// <summary>Fuel actually taken in from refills (what a full tank could not hold is not counted).</summary>
    public float Refuelled { get; private set; }

    protected override void OnWake() => Singleton.Claim(ref Instance, this, SingletonPolicy.Replaces);
    protected override void OnDestroy() => Singleton.Release(ref Instance, this);

    protected override void OnFirstFrame() => UpdateGasolineIndicators();

    protected override void OnPhysicsStep()
    {
        // a level that went wrong (burnt past zero, or not a number) reads as an empty tank
        if (!(CurrentFuel > 0f)) CurrentFuel = 0f;
        UpdateGasolineIndicators();
        if (CurrentFuel == 0f) Warning_Gasoline_Empty();
    }

    /// <summary>Refills by <paramref name="Amount"/>, up to the capacity, and stops the empty warning.</summary>
    public void Add_Gassoline(float Amount, SoundClip? clip)
    {
        if (!float.IsFinite(Amount) || Amount < 0f)
        {
            Log.Warning($"Gasoline: refused a refill of {Amount}");
            return;
        }
        if (!float.IsFinite(CurrentFuel) || CurrentFuel < 0f) CurrentFuel = 0f;
        float before = CurrentFuel;
        CurrentFuel = MathF.Min(CurrentFuel + Amount, FuelCapacity);
        Refuelled += MathF.Max(0f, CurrentFuel - before);
        if (audioSource_Gasoline != null)
        {
            if (audioSource_Gasoline.IsPlaying) audioSource_Gasoline.Stop();
            if (clip != null) audioSource_Gasoline.PlayOneShot(clip);
        }
        UpdateGasolineIndicators();
    }

    /// <summary>The fuel gauge: percent of the capacity on the slider, whole units in the text.</summary>
    public void UpdateGasolineIndicators()
    {
        var canvas = GameCanvas.Instance;
        if (canvas == null) return;
        float fuel = float.IsFinite(CurrentFuel) ? CurrentFuel : 0f;
        if (canvas.Slider_CurrentFuel != null)
            canvas.Slider_CurrentFuel.Value = FuelCapacity > 0f ? fuel * 100f / FuelCapacity : 0f;
        if (canvas.Text_CurrentFuel != null)
            canvas.Text_CurrentFuel.text = FuelText(fuel);
    }

    /// <summary>The empty-tank warning, unless it is sounding already.</summary>
    public void Warning_Gasoline_Empty()
    {
        if (audioSource_Gasoline != null && !audioSource_Gasoline.IsPlaying) audioSource_Gasoline.Play();
    }

    // whole numbers 0…capacity cover every frame's text: cached, so the gauge allocates nothing
    private static readonly string[] Texts = Enumerable.Range(0, 1001).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    private static string FuelText(float fuel)
    {
        int whole = (int)MathF.Round(fuel, MidpointRounding.AwayFromZero);
        return whole >= 0 && whole < Texts.Length ? Texts[whole] : fuel.ToString("F0", CultureInfo.InvariantCulture);
    }
}
