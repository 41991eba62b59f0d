/*
 * Checks how UIManager keeps its key row, gem label and chest-room button in step with the stored
 * counts. Level seeds Prefs and boots to a level, after which the cases call UIManager.instance
 * directly or tap its button. Results are read from the icons, the store, the log and the audio
 * request counter.
 */
using Haunt.Engine.Audio;
using Haunt.Engine.Storage;
using Haunt.Game;
using Haunt.Tests.Flow;

namespace Haunt.Tests.Chests;

/// <summary>The level interface's key row, chest-room gem count, chest-room button and fade into the room.</summary>
public class UIManagerTests
{
    /// <summary>
    /// The counts must be stored before Boot, because the interface reads them when it starts. A
    /// zero is left unwritten, which covers the missing entry.
    /// </summary>
    private static FlowWorld Level(int keys, int gems = 0)
    {
        var w = new FlowWorld();
        if (keys != 0) Prefs.SetInt("Keys", keys);
        if (gems != 0) Prefs.SetInt("Gems", gems);
        w.Boot();
        w.T.Step();
        return w;
    }

    private static string[] Icons => UIManager.instance.KeysImage.Select(i => i.Sprite.Name).ToArray();

    [Theory]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void The_start_reads_both_counters_back_and_shows_the_button_only_at_three_keys(int keys, bool button)
    {
        using var w = Level(keys, gems: 57);
        var ui = UIManager.instance;
        Assert.Equal((keys, 57), (ui.Keys, ui.Gems));
        Assert.Equal("57", ui.GemText.Value);
        // The row fills from the left: two keys give key, key, key-empty.
        Assert.Equal(Enumerable.Range(0, 3).Select(j => j < keys ? "key" : "key-empty"), Icons);
        Assert.Equal(button, FlowWorld.Shown("ChestRoomButton"));
        Assert.True(w.Logged("Keys: " + keys));
        Assert.True(w.Logged("Gems: 57"));
    }

    [Fact]
    public void AddKeys_counts_up_to_three_with_the_key_sound_and_RemoveKeys_down_to_none()
    {
        using var w = Level(0);
        var ui = UIManager.instance;
        // The counter is cumulative, so sounds are measured as a difference from this value.
        long sounds = AudioPlayback.Requested;
        for (int i = 0; i < 3; i++) ui.AddKeys();
        w.T.Step();
        Assert.Equal(3, Prefs.GetInt("Keys", 0));
        Assert.True(FlowWorld.Shown("ChestRoomButton"));
        Assert.Equal(["key", "key", "key"], Icons);
        Assert.Equal(3, AudioPlayback.Requested - sounds);
        // A fourth key is refused outright: no count, no sound and no log line.
        ui.AddKeys();
        w.T.Step();
        Assert.Equal(3, ui.Keys);
        Assert.Equal(3, AudioPlayback.Requested - sounds);
        Assert.Equal(3, w.LogLines.Count(l => l == "One key is added"));

        // Four removals meet three keys; the last one changes and logs nothing.
        for (int i = 0; i < 4; i++) ui.RemoveKeys();
        Assert.Equal(0, Prefs.GetInt("Keys", -1));
        Assert.Equal(3, w.LogLines.Count(l => l == "One key is removed"));
        Assert.False(FlowWorld.Shown("ChestRoomButton"));
    }

    [Fact]
    public void Writing_Gems_updates_the_label_and_the_store_and_leaves_the_key_row_alone()
    {
        using var w = Level(1);
        var ui = UIManager.instance;
        // The blank sprite is a marker: a redraw of the key row would fill it again.
        ui.KeysImage[2].Sprite = null;
        ui.Gems = 12;
        Assert.Equal("12", ui.GemText.Value);
        Assert.Equal(12, Prefs.GetInt("Gems", 0));
        Assert.Null(ui.KeysImage[2].Sprite);
    }

    [Fact]
    public void The_chest_room_button_fades_to_black_and_loads_the_room_a_second_later()
    {
        using var w = Level(3);
        w.Tap("ChestRoomButton");
        Assert.True(w.Logged("Chest Room opened"));
        Assert.True(FlowWorld.Shown("MainBlackPanelFadeIn"));
        // The load is bracketed: not yet at 0.95 s, done by 1.05 s.
        w.T.StepSeconds(0.95f);
        Assert.NotEqual("Chest", w.SceneName);
        w.T.StepSeconds(0.1f);
        Assert.Equal("Chest", w.SceneName);
    }
}
