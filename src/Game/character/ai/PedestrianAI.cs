using System.Numerics;

namespace CityRush.Game.Character;

/// <summary>
/// A passer-by on the same motor and senses as an enemy, without foes: it strolls its pavement's
/// waypoints, and a shot it hears (or a hit it takes) sends it running away from the noise for a while
/// before it walks on.
/// </summary>
public class PedestrianAI : com.korvane.games.kvControlAI
{
    public float panicTime = 6f;
    public int timesFled { get; private set; }
    private Vector3 _danger;
    private float _panicLeft;

    public PedestrianAI()
    {
        detectionTags = new();
        fleeHealthFraction = 0f;
        waypointWaitTime = 0.5f;
    }

    protected override void Think(float dt)
    {
        if (_panicLeft > 0f)
        {
            _panicLeft -= dt;
            RunFrom(_danger);
            return;
        }
        if (investigatePoint is Vector3 p) { Panic(p); return; }
        base.Think(dt);
    }

    /// <summary>Runs from <paramref name="danger"/>.</summary>
    public void Panic(Vector3 danger)
    {
        if (_panicLeft <= 0f) timesFled++;
        _danger = danger;
        _panicLeft = panicTime;
        investigatePoint = null;
    }

    protected override void Perceive(float dt)
    {
        base.Perceive(dt);
        if (timeSinceHurt < dt * 1.5f) Panic(BodyPosition - Transform.Forward);
    }
}
