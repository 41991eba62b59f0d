using System.Numerics;
using Haunt.Engine.Core;

namespace Haunt.Game;

/// <summary>
/// The ending every level shares, played by the level kit: the end zone's marker shows when the ghost takes the
/// end actor; when the gag starts the marker goes, the game camera flies to the level's end view and keeps the
/// gag's bodies in frame, the confetti bursts, and the level is won once the gag has run its length and its
/// victim has come to rest.
/// </summary>
/// <remarks>
/// A level names only its end view, its victim, the other bodies its gag moves and how long the gag runs;
/// its own lists keep just the gag. The win waits for a victim still tumbling, at most <see cref="MaxSettleWait"/>
/// seconds, so the win panel never opens on a body in mid-fall.
/// </remarks>
public sealed class LevelEnding : Behaviour
{
    /// <summary>The view the camera flies to: it names the angle the gag is seen from, and the nearest the camera comes.</summary>
    public Transform endView;
    /// <summary>Who the gag is played on; the level's target when not set.</summary>
    public Transform victim;
    /// <summary>The other bodies the gag moves (the actor who starts it, people and props it throws), kept in frame too.</summary>
    public List<Transform> gagBodies = new();
    /// <summary>Seconds from the gag's start to the earliest win.</summary>
    public float gagLength = 3.4f;
    /// <summary>Seconds from the gag's start to the confetti.</summary>
    public float confettiDelay = 2.2f;
    /// <summary>Seconds of the camera's flight into the end view.</summary>
    public float cameraFlight = 1.2f;
    public GameObject confetti;
    public FollowCamera gameCamera;
    public LevelController levelController;

    /// <summary>How long the win waits beyond <see cref="gagLength"/> for the victim to settle.</summary>
    public const float MaxSettleWait = 3f;
    /// <summary>Below this speed (metres per second) the victim counts as at rest.</summary>
    public const float RestSpeed = 0.12f;

    private enum Phase { Waiting, MissionShown, Playing, Won }
    private Phase _phase;
    private bool _missionFired, _gagFired, _confettiShown;
    private float _gagTime, _restTime;
    private Level _level;
    private GameObject _marker;
    private readonly List<Vector3> _framePoints = new(64);

    /// <summary>Seconds since the gag started, or −1 before it.</summary>
    public float GagTime => _phase >= Phase.Playing ? _gagTime : -1f;
    public bool GagStarted => _phase >= Phase.Playing;
    public bool Won => _phase == Phase.Won;
    /// <summary>The gag's victim: <see cref="victim"/>, else the level's target.</summary>
    public Transform Victim => victim != null ? victim : _level?.target;

    protected override void OnStart()
    {
        _level = FindFirst<Level>(includeInactive: true);
        if (_level != null)
        {
            _level.EndMissionFired += OnEndMission;
            _level.GagFired += OnGag;
        }
        var zone = FindFirst<LevelEndTrigger>(includeInactive: true);
        _marker = zone?.Transform.FindDeep("EndMarker")?.GameObject;
    }

    protected override void OnDestroyed()
    {
        if (_level == null) return;
        _level.EndMissionFired -= OnEndMission;
        _level.GagFired -= OnGag;
    }

    // The lists' own entries never run inside the firing call; the ending keeps to that and acts on its next frame.
    private void OnEndMission() => _missionFired = true;
    private void OnGag() => _gagFired = true;

    protected override void OnUpdate()
    {
        // A level that names no end view plays its ending itself.
        if (endView == null) { _missionFired = _gagFired = false; return; }
        if (_missionFired && _phase == Phase.Waiting)
        {
            _missionFired = false;
            _phase = Phase.MissionShown;
            _marker?.SetActive(true);
        }
        if (_gagFired && _phase < Phase.Playing) StartGag();
        _gagFired = false;
        if (_phase != Phase.Playing) return;
        _gagTime += Time.DeltaTime;
        if (!_confettiShown && _gagTime >= confettiDelay)
        {
            _confettiShown = true;
            confetti?.SetActive(true);
        }
        var v = Victim;
        _restTime = v != null && GagBody.Speed(v) > RestSpeed ? 0f : _restTime + Time.DeltaTime;
        if (_gagTime >= gagLength && (_restTime >= 0.25f || _gagTime >= gagLength + MaxSettleWait))
        {
            _phase = Phase.Won;
            levelController?.CompleteLevel();
        }
    }

    private void StartGag()
    {
        _phase = Phase.Playing;
        _gagTime = 0f;
        _marker?.SetActive(false);
        if (gameCamera == null) return;
        gameCamera.SetCameraLerpDuration(cameraFlight / 60f);
        gameCamera.SetCameraLevelEndTransform(endView);
        gameCamera.FrameLevelEnd(_framePoints);
    }

    protected override void OnLateUpdate()
    {
        if (_phase < Phase.Playing) return;
        _framePoints.Clear();
        var v = Victim;
        if (v != null && v.GameObject.ActiveInHierarchy) GagBody.AddFramePoints(v, _framePoints);
        for (int i = 0; i < gagBodies.Count; i++)
        {
            var b = gagBodies[i];
            if (b != null && !b.IsDestroyed && b.GameObject.ActiveInHierarchy) GagBody.AddFramePoints(b, _framePoints);
        }
    }
}
