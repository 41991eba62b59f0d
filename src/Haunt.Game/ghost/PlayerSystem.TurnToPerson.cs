using System.Numerics;
using Haunt.Engine.Core;

namespace Haunt.Game;

// A walker stopped beside a person often faces just past them: people are solid, so a body walked in at an
// angle comes to rest at their shoulder. Once the player lets go of the stick, the walker turns toward that
// person until the reach cone takes them; the reach test itself stays as strict as ever.
public sealed partial class PlayerSystem
{
    /// <summary>
    /// Full opening angle, in degrees, within which a possessable person standing close (nearer than
    /// <see cref="turnToPersonNear"/>, as a body stopped against them is) draws an idle walker's facing round to them.
    /// At or below <see cref="possessAngle"/> the help is off.
    /// </summary>
    public float turnToPersonAngle = 140f;
    /// <summary>The same for a person further off, up to the reach: only one nearly ahead draws the walker round.</summary>
    public float turnToPersonFarAngle = 100f;
    /// <summary>Flat distance, in world units, within which a person counts as close.</summary>
    public float turnToPersonNear = 1.3f;
    /// <summary>Degrees per second of that turn.</summary>
    public float turnToPersonSpeed = 240f;
    /// <summary>A movement stick pushed less than this toward the person still leaves the facing to the help.</summary>
    public float turnToPersonTilt = 0.3f;

    private JoystickCharacterMotor _turnedMotor;

    /// <summary>
    /// Asks whatever the player steers to turn toward <paramref name="npc"/>, seen in direction <paramref name="dir"/>;
    /// the motor turns only while the player leaves its facing alone (a nudge counts within
    /// <paramref name="halfAngle"/> of the person). False for a person who cannot be possessed.
    /// </summary>
    private bool TurnTowardPerson(NPCSystem npc, Vector3 dir, float halfAngle)
    {
        if (!IsPossessable(npc)) return false;
        var motor = ControllingMotor;
        if (motor == null || !motor.Enabled) return false;
        float toPerson = JoystickCharacterMotor.GetAngleFromDir(dir, JoystickCharacterMotor.WorldPlane.XZ, float.NaN);
        if (float.IsNaN(toPerson)) return false;

        // The reach test looks along the ghost's own forward, which rides on the body it is in and may sit a few
        // degrees off the body's heading: the turn left to make is measured there.
        float facing = JoystickCharacterMotor.GetAngleFromDir(Transform.Forward, JoystickCharacterMotor.WorldPlane.XZ, 0f);
        if (_turnedMotor != motor) StopTurnToPerson();
        motor.TurnToward(motor.worldOrientAngle + MathUtil.DeltaAngle(facing, toPerson), turnToPersonSpeed,
            turnToPersonTilt, halfAngle);
        _turnedMotor = motor;
        return true;
    }

    /// <summary>Half the help's opening angle for a person <paramref name="flatDistance"/> away.</summary>
    private float TurnToPersonHalfAngle(float flatDistance) =>
        (flatDistance < turnToPersonNear ? turnToPersonAngle : turnToPersonFarAngle) * 0.5f;

    private void StopTurnToPerson()
    {
        if (_turnedMotor == null) return;
        if (Component.IsAlive(_turnedMotor)) _turnedMotor.StopTurnToward();
        _turnedMotor = null;
    }
}
