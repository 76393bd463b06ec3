using CityRush.Engine.Core;
using CityRush.Engine.Physics;

namespace com.korvane.games;

/// <summary>A moving platform's volume: a player standing in it rides along as its child.</summary>
public class kvParentTrigger : Component, ITriggerListener
{
    private Collider? trigger;

    protected override void OnFirstFrame()
    {
        trigger = GetComponent<Collider>();
        if (trigger == null)
        {
            Log.Warning($"kvParentTrigger on '{Name}' has no collider; it turns itself off");
            Enabled = false;
            return;
        }
        trigger.IsTrigger = true;
    }

    public void TriggerEntered(Collider other)
    {
        if (!Enabled || trigger == null) return;
        var t = other.Transform;
        if (!t.Object.CompareTag("Player")) return;
        if (t.Parent != Transform) t.SetParent(Transform, keepWorldPose: true);
    }

    public void TriggerExited(Collider other)
    {
        if (!Enabled || trigger == null) return;
        var t = other.Transform;
        if (!t.Object.CompareTag("Player")) return;
        if (t.Parent == Transform) t.SetParent(null, keepWorldPose: true);
    }
}

/// <summary>Lets an object go of its parent (keeping where it is) and says so.</summary>
public class kvRemoveParent : Component
{
    public CityRush.Engine.Events.GameEvent OnRemoved = new();

    public void RemoveParent()
    {
        Transform.SetParent(null, keepWorldPose: true);
        OnRemoved.Invoke();
    }
}

/// <summary>Switches the looping of every particle emitter below it at once.</summary>
public class kvResetParticleLoop : Component
{
    public CityRush.Engine.Rendering.ParticleEmitter[] particleSystems = Array.Empty<CityRush.Engine.Rendering.ParticleEmitter>();
    public int particleCount;

    protected override void OnEnable()
    {
        particleSystems = GetComponentsInChildren<CityRush.Engine.Rendering.ParticleEmitter>(includeInactive: true);
        particleCount = particleSystems.Length;
    }

    public void ResetParticleLoop(bool loop)
    {
        foreach (var p in particleSystems) if (p != null) p.looping = loop;
    }
}
