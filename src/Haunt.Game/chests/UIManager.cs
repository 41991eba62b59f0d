using System.Collections;
using Haunt.Engine.Core;
using Haunt.Engine.Rendering;
using Haunt.Engine.Scenes;
using Haunt.Engine.Storage;
using Haunt.Engine.UI;

namespace Haunt.Game;

/// <summary>
/// The key row and the chest-room gem count of a level's interface, the button to the chest room once three
/// keys are held, and the fade into the room.
/// </summary>
/// <remarks>
/// Both counters live in the preference store and are read back before the first frame. The button follows
/// the key field, the icons the stored value: a pickup that writes the store directly shows on the icons at the
/// next refresh and in the field at the next scene.
/// </remarks>
public sealed class UIManager : Behaviour
{
    // The shared instance of the world's run.
    private sealed class Shared { public UIManager Instance; }

    /// <summary>The shared instance: the first one created in this run that is still alive.</summary>
    public static UIManager instance
    {
        get => World.Current?.Service<Shared>().Instance is { } ui && IsAlive(ui) ? ui : null;
        private set => World.Current.Service<Shared>().Instance = value;
    }

    private int keys;
    private int gems;
    public string Keys_ = KeyStore.Key;
    public string Gems_ = "Gems";
    public GameObject OpenChestRoom_Btn;
    public GameObject MainBlackPanelFadeIn;
    public GameObject MainBlackPanelFadeOut;
    public Text GemText;
    public Image[] KeysImage = [];
    public Sprite KeysSprite_Fill;
    public Sprite KeysSprite_Empty;

    public int Keys
    {
        get => keys;
        set
        {
            keys = value;
            KeyStore.Write(value, Keys_);
            Log.Info("Keys: " + value);
            CheckForKeys();
        }
    }

    public int Gems
    {
        get => gems;
        set
        {
            gems = value;
            Prefs.SetInt(Gems_, value);
            if (GemText != null) GemText.Value = value.ToString();
            Log.Info("Gems: " + value);
        }
    }

    protected override void OnCreate()
    {
        if (instance != null) return;
        instance = this;
    }

    protected override void OnStart()
    {
        Keys = KeyStore.Read(Keys_);
        Gems = Prefs.GetInt(Gems_, 0);
        OpenChestRoom_Btn?.SetActive(keys == 3);
        MainBlackPanelFadeIn?.SetActive(false);
        MainBlackPanelFadeOut?.SetActive(true);
    }

    /// <summary>Shows the chest-room button at three keys and fills the key icons from the stored count.</summary>
    public void CheckForKeys()
    {
        OpenChestRoom_Btn?.SetActive(keys == 3);
        int n = KeyStore.Read(Keys_);
        for (int j = 0; j < KeysImage.Length; j++)
            if (KeysImage[j] != null) KeysImage[j].Sprite = n > j ? KeysSprite_Fill : KeysSprite_Empty;
    }

    /// <summary>One key more, up to three, with the key sound.</summary>
    public void AddKeys()
    {
        if (keys > 2) return;
        Log.Info("One key is added");
        Keys = keys + 1;
        var sounds = SoundManager.Instance;
        if (sounds != null) sounds.StartRoutine(sounds.CRPlaySound(sounds.KeyCollect));
    }

    /// <summary>One key less, down to none.</summary>
    public void RemoveKeys()
    {
        if (keys <= 0) return;
        Log.Info("One key is removed");
        Keys = keys - 1;
    }

    /// <summary>Fades to black and, a second later, replaces the scene with the chest room.</summary>
    public void OpenChestRoom()
    {
        Log.Info("Chest Room opened");
        MainBlackPanelFadeIn?.SetActive(true);
        MainBlackPanelFadeOut?.SetActive(false);
        StartRoutine(LoadChestRoom());
    }

    private static IEnumerator LoadChestRoom()
    {
        yield return new WaitSeconds(1f);
        SceneManager.LoadScene("Chest");
    }
}
