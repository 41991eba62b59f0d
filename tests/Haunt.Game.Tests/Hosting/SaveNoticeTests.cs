using Haunt.Desktop.Window;

namespace Haunt.Game.Tests.Hosting;

public class SaveNoticeTests
{
    [Fact]
    public void A_window_tells_the_player_once_that_progress_cannot_be_saved()
    {
        string problem = null;
        var notice = new SaveNotice(() => problem);
        notice.Update(0.1f);
        Assert.Null(notice.Shown);                       // saving: nothing to say

        problem = "the disk is full";
        notice.Update(0.1f);
        Assert.Equal("Progress cannot be saved: the disk is full. The game goes on and tries again.", notice.Shown);
        for (int i = 0; i < 70; i++) notice.Update(0.1f);
        Assert.Null(notice.Shown);                       // gone after a few seconds

        problem = null;                                  // saved again, then failing again: not told a second time
        notice.Update(0.1f);
        problem = "the disk is full";
        notice.Update(0.1f);
        Assert.Null(notice.Shown);
    }
}
