/*
 * Covers the device sign-in of BackendService: which clubs and texts it keeps, what a second reply
 * replaces, how rejected attempts are repeated, and when a location is sent along. SignInDevice
 * sets the backend's answer, starts the sign-in and runs two frames so the reply is handled.
 * Results are read from static members of BackendService, such as clubs, clubDict and UserId. The
 * retry tests drive the frames themselves, because there the exact time between requests matters.
 */
using System.Text.Json.Nodes;
using Velmora.App;
using Velmora.Backend;
using Velmora.Engine;
using Velmora.Tests.Fakes;

namespace Velmora.Tests.Backend;

public sealed class DeviceSignInTests : IDisposable
{
    private readonly AppFixture app = new();

    /// <summary>
    /// Gives the sign-in a real DialogManager to report to. The panel starts inactive, so an open
    /// dialog later on can only come from the code being tested.
    /// </summary>
    public DeviceSignInTests()
    {
        var dialogs = new SceneObject("Dialogs");
        var panel = new SceneObject("dialog", dialogs);
        panel.SetActive(false);
        Dialog = dialogs.AddComponent<DialogManager>(d => d.dialog = panel);
        app.Host.World.AddRoot(dialogs);
        app.Step();
    }

    private DialogManager Dialog { get; }

    public void Dispose() => app.Dispose();

    /// <summary>
    /// Five entries, of which three qualify: one is out for its id of 0 and one for having no name.
    /// Plain Club has neither logo nor isUpcoming and is still kept, counting as not coming soon.
    /// </summary>
    private const string Clubs = """
        {"clubs":[
          {"name":"Harbour Club","clubID":3,"logo":"AAAA","isUpcoming":false},
          {"name":"No Id Club","clubID":0,"logo":""},
          {"clubID":9,"logo":""},
          {"name":"Hill Club","clubID":5,"logo":"","isUpcoming":true},
          {"name":"Plain Club","clubID":8}
        ],
        "infoModals":[{"key":"member","message":"Members text"},{"key":"guest","message":"Guest text"}]}
        """;

    /// <summary>
    /// May be called repeatedly in a test; each call replaces the answer first, so the new request
    /// meets the new reply.
    /// </summary>
    private void SignInDevice(string reply)
    {
        app.Backend.DeviceAnswer = _ => reply;
        BackendService.AuthenticateDevice();
        app.Frames(2);
    }

    [Fact]
    public void The_club_rule_keeps_named_clubs_with_an_id_in_reply_order()
    {
        SignInDevice(Replies.DeviceOk("dev-9", Clubs));

        Assert.True(BackendService.DeviceAuthenticated);
        Assert.Equal("dev-9", BackendService.UserId);
        Assert.Equal(["Harbour Club", "Hill Club", "Plain Club"], BackendService.clubs.Select(c => c.name));
        Assert.Equal([3, 5, 8], BackendService.clubs.Select(c => c.id));
        Assert.Equal([false, true, false], BackendService.clubs.Select(c => c.isComingSoon));
        Assert.Equal([3, 5, 8], BackendService.clubDict.Keys.Order());
        foreach (var club in BackendService.clubs)
        {
            var byId = BackendService.clubDict[club.id];
            // The list and the dictionary hold separate objects with equal contents, so a change
            // made to one is not seen through the other.
            Assert.NotSame(club, byId);
            Assert.Equal((club.name, club.logo, club.isComingSoon), (byId.name, byId.logo, byId.isComingSoon));
        }
        Assert.Equal("Members text", BackendService.infoModalDict["member"]);
        Assert.True(app.Logged("Harbour Club|3|False"));
        Assert.True(app.Logged("Plain Club|8|"));
        // The club without an id is logged although it is filtered out, so the log can explain why
        // a club is missing.
        Assert.True(app.Logged("No Id Club|0|"));
    }

    /// <summary>
    /// Appending would give six clubs after the second reply, and adding an existing key to a
    /// dictionary throws, hence the look for logged exceptions. The third reply shows that the new
    /// lists replace the old ones and are not merged: the guest text and two clubs disappear.
    /// </summary>
    [Fact]
    public void A_repeated_device_sign_in_replaces_clubs_and_texts_instead_of_failing_or_duplicating()
    {
        SignInDevice(Replies.DeviceOk("dev-1", Clubs));
        SignInDevice(Replies.DeviceOk("dev-1", Clubs));

        Assert.Equal(3, BackendService.clubs.Count);
        Assert.Equal(3, BackendService.clubDict.Count);
        Assert.DoesNotContain(app.Logs, l => l.Kind == LogKind.Exception);

        SignInDevice(Replies.DeviceOk("dev-1", """
            {"clubs":[{"name":"Harbour Club","clubID":3,"logo":"BBBB"}],"infoModals":[{"key":"member","message":"New text"}]}
            """));
        Assert.Equal(["Harbour Club"], BackendService.clubs.Select(c => c.name));
        Assert.Equal("BBBB", BackendService.clubDict[3].logo);
        Assert.Single(BackendService.clubDict);
        Assert.Equal("New text", BackendService.infoModalDict["member"]);
        Assert.False(BackendService.infoModalDict.ContainsKey("guest"));
    }

    /// <summary>
    /// Lists are replaced only when the reply brings some, whereas the user id is taken from the
    /// newer reply either way.
    /// </summary>
    [Fact]
    public void A_reply_without_lists_keeps_the_clubs_already_held()
    {
        SignInDevice(Replies.DeviceOk("dev-1", Clubs));
        SignInDevice(Replies.DeviceOk("dev-2"));
        Assert.Equal(3, BackendService.clubs.Count);
        Assert.Equal("dev-2", BackendService.UserId);
    }

    /// <summary>
    /// A missing user id does not undo the sign-in: the device counts as authenticated and the
    /// clubs are usable, while UserId stays null and the player sees a message.
    /// </summary>
    [Fact]
    public void A_reply_without_a_user_id_shows_the_dialog_and_keeps_the_clubs_but_not_the_id()
    {
        SignInDevice(Replies.DeviceNoUserId(Clubs));

        Assert.True(BackendService.DeviceAuthenticated);
        Assert.Null(BackendService.UserId);
        Assert.Equal(3, BackendService.clubs.Count);
        Assert.Equal("Unable to retrieve User ID", Dialog.Message);
        Assert.True(Dialog.IsOpen);
    }

    [Fact]
    public void A_rejected_device_sign_in_is_repeated_with_a_pause_that_doubles_up_to_thirty_seconds()
    {
        var rejections = 0;
        // Rejects the first nine attempts and accepts the tenth, which makes ten requests and nine
        // gaps.
        app.Backend.DeviceAnswer = _ => ++rejections <= 9
            ? """{"@class":".AuthenticationResponse","error":{"DETAILS":"busy"}}"""
            : Replies.DeviceOk();
        BackendService.AuthenticateDevice();
        // Every pause is a whole multiple of a quarter second, so frames end exactly when a pause
        // does and add no rounding to the gaps.
        const float frame = 0.25f;
        app.Host.RunUntil(() => BackendService.DeviceAuthenticated, 2000, frame);

        var sent = app.Backend.OfKind("device").Select(s => s.SentAt).ToList();
        Assert.Equal(10, sent.Count);
        var gaps = sent.Zip(sent.Skip(1), (a, b) => Math.Round(b - a, 3)).ToList();
        // each gap is one frame for the reply to arrive plus the pause
        Assert.Equal([0.5 + frame, 1 + frame, 2 + frame, 4 + frame, 8 + frame, 16 + frame, 30 + frame, 30 + frame, 30 + frame], gaps);
        Assert.True(app.Logged("Zelt DEVICE AUTH REQ FAILED IN = 250 ms"));
        Assert.True(app.Logged("""{"DETAILS":"busy"}"""));
        // Success puts the pause back to its first value, so a later rejection does not start with
        // thirty seconds.
        Assert.Equal(BackendService.DeviceRetryFirstDelay, BackendService.NextDeviceRetryDelay);
    }

    [Fact]
    public void No_repeat_is_sent_before_the_pause_has_passed()
    {
        // An empty error object is enough to count as a rejection.
        app.Backend.DeviceAnswer = _ => """{"@class":".AuthenticationResponse","error":{}}""";
        BackendService.AuthenticateDevice();
        app.Frames(4, 0.1f); // reply after one frame, then 0.3 s of the 0.5 s pause
        Assert.Single(app.Backend.OfKind("device"));
        // Now at 0.7 s, past the 0.6 s made up of the reply frame and the pause.
        app.Frames(3, 0.1f);
        Assert.Equal(2, app.Backend.OfKind("device").Count());
    }

    /// <summary>
    /// The reading is nested as userLocation inside scriptData, under the keys lat and long.
    /// HasLocation is set along with it.
    /// </summary>
    [Fact]
    public void The_location_goes_with_the_request_and_marks_the_session()
    {
        app.Location.IsEnabledByUser = true;
        var location = new SceneObject("Location");
        location.AddComponent<LocationManager>(l => l.service = app.Location);
        app.Host.World.AddRoot(location);
        app.Step();

        SignInDevice(Replies.DeviceOk());
        var scriptData = app.Backend.Last.Data.GetObject("scriptData")!.GetObject("userLocation")!;
        Assert.Equal(51.5, scriptData.GetDouble("lat"));
        Assert.Equal(-0.12, scriptData.GetDouble("long"));
        Assert.True(BackendService.HasLocation);
    }

    [Fact]
    public void Without_a_location_the_request_has_no_script_data_and_the_flag_stays()
    {
        var location = new SceneObject("Location");
        location.AddComponent<LocationManager>(l => l.service = app.Location);
        app.Host.World.AddRoot(location);
        app.Step();

        SignInDevice(Replies.DeviceOk());
        // The key is left out altogether, not sent as null or as an empty object, and the sign-in
        // goes ahead regardless.
        Assert.False(app.Backend.Last.Json.ContainsKey("scriptData"));
        Assert.False(BackendService.HasLocation);
    }
}
