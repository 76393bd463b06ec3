using System.Numerics;
using CityRush.Game.Character;

namespace com.korvane.games;

/// <summary>The extension's ladder rules: no entry during another action (or, when asked, from the
/// air or a roll), none onto an automatic ladder by button, and a ladder can meet the climber at
/// the climber's own height.</summary>
public class kvLadderAction : LadderClimb
{
    public bool useOnlyOnGrounded;

    public override void EnterLadderInput()
    {
        if (targetLadder == null) return;
        if (cc != null && cc.customAction) return;
        if (useOnlyOnGrounded && cc != null && (cc.isJumping || !cc.isGrounded || cc.isRolling)) return;
        if (!enterPressed || entryStarted || isUsingLadder || targetLadder.autoAction) return;
        TriggerEnterLadder();
    }

    public override void TriggerEnterLadder()
    {
        base.TriggerEnterLadder();
        if (currentLadder is kvTriggerLadderAction k && !k.isStaticEnterMatchTarget && k.matchTarget != null)
        {
            var p = k.matchTarget.Position;
            k.matchTarget.Position = new Vector3(p.X, Transform.Position.Y + k.enterMatchTargetYOffset, p.Z);
        }
    }
}
