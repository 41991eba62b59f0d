using System.Numerics;
using Haunt.Engine.Core;

namespace Haunt.Game;

// A walker stopped beside a person often faces just past them: people are solid, so a body walked in at an
// angle comes to rest at their shoulder. Once the player lets go of the stick, the walker turns toward that
// person until the reach cone takes them; the reach test itself stays as strict as ever.
public sealed partial class PlayerSystem
{
    /// <summary>
    /// Full opening angle, in degrees, within which a possessable person in reach draws an idle walker's facing
    /// round to them. At or below <see cref="possessAngle"/> the help is off.
    /// </summary>
    public float turnToPersonAngle = 100f;
    /// <summary>Degrees per second of that turn.</summary>
    public float turnToPersonSpeed = 240f;
    /// <summary>A movement stick pushed less than this toward the person still leaves the facing to the help.</summary>
    public float turnToPersonTilt = 0.3f;

    private JoystickCharacterMotor _turnedMotor;

    /// <summary>
    /// Asks whatever the player steers to turn toward <paramref name="npc"/>, seen in direction <paramref name="dir"/>;
    /// the motor turns only while the player leaves its facing alone. False for a person who cannot be possessed.
    /// </summary>
    private bool TurnTowardPerson(NPCSystem npc, Vector3 dir)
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
            turnToPersonTilt, turnToPersonAngle * 0.5f);
        _turnedMotor = motor;
        return true;
    }

    private void StopTurnToPerson()
    {
        if (_turnedMotor == null) return;
        if (Component.IsAlive(_turnedMotor)) _turnedMotor.StopTurnToward();
        _turnedMotor = null;
    }
}
