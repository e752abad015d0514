/*
 * Follows the answer to the notification prompt from the key press to the file and into the next
 * start. StartAndAnswer plays a whole run on a folder and says whether the prompt appeared;
 * StoredPermission then reads what that run left behind. Chained on one folder, the two show which
 * answers are final and which lead to another question. The last two tests stay within a single
 * run and check that the prompt blocks the machine and that a settled status is answered without a
 * prompt.
 */
using System.Text.Json;
using Glimmora.Engine;
using Glimmora.Services;
using static Glimmora.Tests.Notifications.ScheduleTests;

namespace Glimmora.Tests.Notifications;

public class PermissionTests
{
    /// <summary>
    /// Read it after a run has ended. The numbers the tests meet are 1 for allowed, 2 for denied
    /// once, 3 for denied for good and 4 for a prompt still open.
    /// </summary>
    static int StoredPermission(TempFolder dir)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(dir.File("notifications.json")));
        return doc.RootElement.GetProperty("permission").GetInt32();
    }

    /// <summary>Starts the game on <paramref name="dir"/>, answers a prompt with <paramref name="key"/> if one shows, and ends the run.</summary>
    static bool StartAndAnswer(TempFolder dir, Key key)
    {
        using var host = TestRun.Host(dir.Path);
        var game = TestRun.Launch(host, answerPrompts: false);
        bool prompted = host.TryFind("PermissionPrompt") != null;
        if (prompted)
        {
            Assert.Equal(PermissionStatus.RequestPending, Service(game).Permission);
            Assert.Equal(PermissionPrompt.Question, host.LabelText("PermissionText"));
            Assert.Equal(1, host.Runtime.Routines.Count); // the permission routine waits for the answer
            host.PressKey(key);
            // The key only gives the answer; the waiting routine needs a frame to notice it and
            // end, which the routine count then confirms.
            host.RunFrame();
            Assert.Null(host.TryFind("PermissionPrompt"));
            Assert.Equal(0, host.Runtime.Routines.Count);
        }
        return prompted;
    }

    [Fact]
    public void Allow_is_asked_once_and_kept()
    {
        using var dir = new TempFolder();
        Assert.True(StartAndAnswer(dir, Key.Enter));
        Assert.Equal(1, StoredPermission(dir));
        // Escape would be stored as a denial if the prompt came up again, so the 1 that remains
        // shows that the key met no prompt.
        Assert.False(StartAndAnswer(dir, Key.Escape));
        Assert.Equal(1, StoredPermission(dir));
    }

    [Fact]
    public void A_denial_is_asked_once_more_and_a_second_denial_is_for_good()
    {
        using var dir = new TempFolder();
        Assert.True(StartAndAnswer(dir, Key.Escape));
        Assert.Equal(2, StoredPermission(dir));
        Assert.True(StartAndAnswer(dir, Key.Escape));
        Assert.Equal(3, StoredPermission(dir));
        // Enter would turn the 3 into a 1 if a third prompt appeared.
        Assert.False(StartAndAnswer(dir, Key.Enter));
        Assert.Equal(3, StoredPermission(dir));
    }

    [Fact]
    public void After_one_denial_allow_still_allows()
    {
        using var dir = new TempFolder();
        StartAndAnswer(dir, Key.Escape);
        Assert.True(StartAndAnswer(dir, Key.Enter));
        Assert.Equal(1, StoredPermission(dir));
    }

    [Fact]
    public void A_prompt_the_last_run_left_open_is_asked_again()
    {
        using var dir = new TempFolder();
        // The host is disposed with the question unanswered, so the pending status 4 is what the
        // next start finds; it must count as not yet asked and not as a denial.
        using (var host = TestRun.Host(dir.Path))
        {
            TestRun.Launch(host, answerPrompts: false);
            host.RunFrame();
        }
        Assert.Equal(4, StoredPermission(dir));
        Assert.True(StartAndAnswer(dir, Key.Enter));
        Assert.Equal(1, StoredPermission(dir));
    }

    [Fact]
    public void The_prompt_is_clicked_as_well_and_covers_the_machine_and_its_keys()
    {
        using var host = TestRun.Host(null);
        var game = TestRun.Launch(host, answerPrompts: false);
        // Neither the click nor the key may reach the machine under the prompt. The same click
        // spins once the prompt is gone, so it was the prompt that held it back.
        host.Click("Spin");
        host.PressKey(Key.Space);
        Assert.False(game.isSpinning);
        host.Click("Allow");
        Assert.Equal(PermissionStatus.Allowed, Service(game).Permission);
        Assert.True(game.permissions!.HasUserAuthorizedPermission("android.permission.POST_NOTIFICATIONS"));
        host.Click("Spin");
        Assert.True(game.isSpinning);
    }

    [Fact]
    public void A_request_while_allowed_denied_for_good_or_blocked_answers_at_once()
    {
        using var host = TestRun.Host(null);
        var game = TestRun.Launch(host);
        var service = Service(game);
        // The status is set on the service directly, without the player's answer. For these three
        // the request comes back already settled, with no prompt to wait for.
        foreach (var s in new[] { PermissionStatus.Allowed, PermissionStatus.DeniedDontAskAgain, PermissionStatus.NotificationsBlockedForApp })
        {
            service.SetPermission(s);
            Assert.Equal(s, service.RequestPermission().Status);
            Assert.Null(host.TryFind("PermissionPrompt"));
        }
        Assert.False(game.permissions!.HasUserAuthorizedPermission("android.permission.POST_NOTIFICATIONS"));
    }
}
