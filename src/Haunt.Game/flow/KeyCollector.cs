using Haunt.Engine.Animation;
using Haunt.Engine.Audio;
using Haunt.Engine.Core;
using Haunt.Engine.Physics;
using Haunt.Engine.Storage;

namespace Haunt.Game;

/// <summary>A key lying in the level: the ghost walking into it adds one key, up to three, once per level number.</summary>
public sealed class KeyCollector : Behaviour
{
    [Serialized] private bool isActive;
    public LevelBar levelBar;

    protected override void OnStart()
    {
        Transform.SetParent(null, keepWorldPose: true);
        levelBar?.KeyCheck();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (isActive || other == null || !other.GameObject.CompareTag("Player")) return;
        int keys = KeyStore.Read();
        if (keys <= 2)
        {
            Prefs.SetInt("Keys", keys + 1);
            AudioPlayback.Play("key");
            // a lost attempt keeps its key, so a retry of this level number must not offer it again
            Prefs.SetInt(LevelBar.KeyWonAtKey, LevelController.levelIndex);
            GetComponent<Animator>()?.SetTrigger("Close");
            levelBar?.KeyCheck();
            Destroy(GameObject, 0.6f);
        }
        isActive = true;
    }
}
