using Glimmora.Engine;
using Glimmora.Tests.Machine;
using Glimmora.Tests.Play;

namespace Glimmora.Tests;

/// <summary>Store links that no program on the machine opens, played through the headless host.</summary>
public class LinkTests
{
    public static TheoryData<string, string, string[], bool> Cases => new()
    {
        // The button, what fails to open, what is asked to open in turn, whether the note shows.
        { "ReviewButton", "market:", ["market://details?id=com.glimmora.vorn", Game.WEB_URL], false },
        { "ReviewButton", "", ["market://details?id=com.glimmora.vorn"], false },
        { "ReviewButton", "market: https:", ["market://details?id=com.glimmora.vorn", Game.WEB_URL], true },
        { "LeaderboardButton", "market:", ["market://search?q=pub:Glimmora", Game.DEVELOPER_WEB_URL], false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_store_link_that_fails_opens_the_games_own_page_and_a_link_left_unopened_is_said(string button, string failing,
        string[] opened, bool note)
    {
        using var rig = new MachineRig();
        var host = rig.Host;
        var schemes = failing.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        host.Urls.Unopenable = url => schemes.Any(s => url.StartsWith(s, StringComparison.Ordinal));
        host.Click("Setting");
        var popup = rig.Game.bannerView!.Children[^1].FindInChildren("Popup")!;
        // More Games is the panel's last button of that name (the first opens the leaderboard).
        host.ClickAt(HeadlessHost.Center(popup.Children.Last(c => c.Name == button)));
        host.RunSeconds(0.5);
        Assert.Equal(opened, host.Urls.Opened);
        Assert.Equal(note, host.TryFind("LinkNote") != null);
        if (!note) return;
        Assert.Equal(Game.LINK_NOTE_TEXT, host.LabelText("LinkNoteText"));
        // It stands a few seconds, the game playing on under it, and goes.
        host.PressKey(Key.Escape);
        host.RunSeconds(LinkNote.Seconds);
        Assert.Null(host.TryFind("LinkNote"));
    }
}
