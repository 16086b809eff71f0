/*
 * Checks how the sign-in scene presents clubs: the nearby and all lists, tile buttons and logos,
 * the form a picked club leads to, the tabs and the info modals. Each test builds its own
 * SignInFixture from a device reply, and a using declaration disposes it when the test ends. From
 * there a test acts through scene.Manager, a tile or a button, steps the app where a change needs
 * a frame, and reads the scene objects or logs. Tiles is the common route from a list container to
 * its cards, and SevenClubs is the usual input.
 */
using Velmora.Backend;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Scenes.SignIn;

namespace Velmora.Tests.SignIn;

public sealed class ClubListTests
{
    /// <summary>
    /// Each tuple gives name, id, logo text and coming-soon flag. Seven entries exceed the five
    /// that the nearby list takes, so a cut list can be told from a full one. Fir (6) is the only
    /// club flagged true and Birch (2) the only one with an explicit false.
    /// </summary>
    private static readonly (string, int, string, bool?)[] SevenClubs =
    [
        ("Alder", 1, "", null), ("Birch", 2, "", false), ("Cedar", 3, "", null), ("Damson", 4, "", null),
        ("Elm", 5, "", null), ("Fir", 6, "", true), ("Gorse", 7, "", null),
    ];

    /// <summary>
    /// Reads the cards in child order, which lets the tests compare order as well as content.
    /// Destroyed children are skipped because they can still be listed, and inactive cards are
    /// included.
    /// </summary>
    private static List<ClubCard> Tiles(SceneObject? container) =>
        container!.Children.Where(c => !c.IsDestroyed).Select(c => c.GetComponentInChildren<ClubCard>(true)!).ToList();

    [Fact]
    public void With_a_location_the_nearby_list_holds_the_first_five_clubs_and_the_all_list_every_club()
    {
        using var scene = new SignInFixture(SignInFixture.Clubs(SevenClubs), location: true);

        Assert.True(BackendService.HasLocation);
        // Compares clubData names here and label texts on the next line, so that both the bound
        // data and the displayed text are covered. The sequences are compared element by element,
        // so order matters too.
        Assert.Equal(["Alder", "Birch", "Cedar", "Damson", "Elm"], Tiles(scene.Manager.clubsNearbyContainer).Select(t => t.clubData!.name));
        Assert.Equal(["Alder", "Birch", "Cedar", "Damson", "Elm", "Fir", "Gorse"], Tiles(scene.Manager.clubsAllContainer).Select(t => t.nameText!.Text));
        Assert.Equal([1, 2, 3, 4, 5, 6, 7], Tiles(scene.Manager.clubsAllContainer).Select(t => t.clubID));
        Assert.False(scene.Manager.locationError!.ActiveSelf);
    }

    [Fact]
    public void Without_a_location_the_nearby_list_is_empty_and_the_notice_shows()
    {
        using var scene = new SignInFixture(SignInFixture.Clubs(SevenClubs), location: false);

        Assert.Empty(Tiles(scene.Manager.clubsNearbyContainer));
        // The missing location affects only the nearby list; all seven clubs must still be there
        // to pick from.
        Assert.Equal(7, Tiles(scene.Manager.clubsAllContainer).Count);
        Assert.True(scene.Manager.locationError!.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Clubs_of_a_device_sign_in_that_ends_after_the_scene_showed_fill_the_lists_then(bool location)
    {
        // With backendLate the fixture returns while the device is still signed out, so the lists
        // are first seen empty.
        using var scene = new SignInFixture(SignInFixture.Clubs(SevenClubs), location, backendLate: true);
        Assert.False(BackendService.DeviceAuthenticated);
        Assert.Empty(Tiles(scene.Manager.clubsAllContainer));
        // The notice must stay hidden even in the row without a location, because a missing
        // location is reported only once the device sign-in has ended.
        Assert.False(scene.Manager.locationError!.ActiveSelf);

        scene.App.Backend.Available = true;
        // Asserting the result makes a sign-in that never completes fail here, not later as a
        // confusing tile count.
        Assert.True(scene.App.RunUntil(() => BackendService.DeviceAuthenticated));
        // Gives the scene one more step to react to the flag before the lists are read.
        scene.App.Step();

        Assert.Equal(7, Tiles(scene.Manager.clubsAllContainer).Count);
        Assert.Equal(location ? 5 : 0, Tiles(scene.Manager.clubsNearbyContainer).Count);
        Assert.Equal(!location, scene.Manager.locationError!.ActiveSelf);
    }

    [Fact]
    public void An_empty_club_list_gives_two_empty_lists()
    {
        using var scene = new SignInFixture("""{"clubs":[]}""", location: true);

        Assert.Empty(Tiles(scene.Manager.clubsNearbyContainer));
        Assert.Empty(Tiles(scene.Manager.clubsAllContainer));
        // An exception while filling would also leave both lists empty, so the log has to show
        // that neither an error nor an exception occurred.
        Assert.DoesNotContain(scene.App.Logs, l => l.Kind is LogKind.Error or LogKind.Exception);
    }

    [Fact]
    public void A_coming_soon_club_shows_its_coming_soon_button_instead_of_select()
    {
        using var scene = new SignInFixture(SignInFixture.Clubs(SevenClubs));
        var tiles = Tiles(scene.Manager.clubsAllContainer);

        // Single also fails if id 6 is absent or appears twice. The club flagged true is compared
        // with club 2, whose flag is an explicit false.
        var soon = tiles.Single(t => t.clubID == 6);
        Assert.False(soon.selectButton!.ActiveSelf);
        Assert.True(soon.comingSoonButton!.ActiveSelf);
        var open = tiles.Single(t => t.clubID == 2);
        Assert.True(open.selectButton!.ActiveSelf);
        Assert.False(open.comingSoonButton!.ActiveSelf);
    }

    [Fact]
    public void A_logo_is_decoded_and_a_missing_or_broken_one_keeps_the_template_image_with_a_warning()
    {
        // Two different failures: this text has characters outside the Base64 alphabet and fails
        // at decoding, while the next one decodes but yields bytes that are no image.
        const string notBase64 = "this is *not* base64!";
        const string notAnImage = "aGVsbG8gd29ybGQ="; // "hello world"
        using var scene = new SignInFixture(SignInFixture.Clubs(
            ("Good", 1, SignInFixture.PngBase64, null), ("Plain", 2, "", null), ("Garbled", 3, notBase64, null), ("Text", 4, notAnImage, null)));
        var tiles = Tiles(scene.Manager.clubsAllContainer);
        // Plain, the second tile, supplies the reference sprite that the good logo must differ
        // from and the broken ones must share.
        var template = Tiles(scene.Manager.clubsAllContainer)[1].logoImage!.Sprite;

        var good = tiles[0].logoImage!.Sprite;
        Assert.NotNull(good);
        Assert.NotSame(template, good);
        Assert.Equal((1, 1), (good!.Texture.Width, good.Texture.Height));
        Assert.Equal(Vec2Half, good.Pivot);
        // Same compares references: a broken logo must leave the very same sprite object in place,
        // not an equal copy.
        Assert.Same(template, tiles[2].logoImage!.Sprite);
        Assert.Same(template, tiles[3].logoImage!.Sprite);
        // Only the start of the warning is matched, up to the club's name, so the reason that
        // follows may vary.
        Assert.Contains(scene.App.Logs, l => l.Kind == LogKind.Warning && l.Text.StartsWith("Club logo of \"Garbled\" could not be shown", StringComparison.Ordinal));
        Assert.Contains(scene.App.Logs, l => l.Kind == LogKind.Warning && l.Text.StartsWith("Club logo of \"Text\" could not be shown", StringComparison.Ordinal));
        Assert.Equal(4, tiles.Count); // the list went on past the broken logos
    }

    private static readonly Engine.Rendering.Vec2 Vec2Half = Engine.Rendering.Vec2.Half;

    [Theory]
    [InlineData(true, AuthSceneManager.NewPlayerFormView)]
    [InlineData(false, AuthSceneManager.MemberFormView)]
    public void Picking_a_club_stores_its_id_and_opens_the_form_of_the_path(bool newPlayerPath, int expectedView)
    {
        using var scene = new SignInFixture(SignInFixture.Clubs(SevenClubs));
        var m = scene.Manager;
        // Both calls open the same club list. Which path was taken shows only after a club is
        // picked, in the form that opens.
        if (newPlayerPath) m.NavigateNewRegister(); else m.NavigateAllClubs();
        scene.App.Step();
        Assert.True(m.views[AuthSceneManager.ClubListView].ActiveSelf);

        Tiles(m.clubsAllContainer).Single(t => t.clubID == 4).GoToRegisterChoices();

        Assert.Equal(4, m.selectedClub);
        // Collects the index of every active view, so this fails if the expected form is closed or
        // if any other view is open beside it.
        Assert.Equal([expectedView], m.views.Select((v, i) => (v, i)).Where(p => p.v.ActiveSelf).Select(p => p.i));
        // The log text is matched with its exact spelling; a bool formats as True or False with a
        // capital, giving for example isNEwTrue.
        Assert.Contains("isNEw" + (newPlayerPath ? "True" : "False"), scene.App.Texts);
        Assert.False(scene.App.Shell!.isFirstReg); // only a registration that succeeds sets it
    }

    [Fact]
    public void The_form_that_opens_is_the_one_of_the_path_chosen_last()
    {
        using var scene = new SignInFixture(SignInFixture.Clubs(SevenClubs));
        var m = scene.Manager;
        var join = m.views[AuthScene.JoinView];

        // "Create a player account", back out, then "Register as a member" and pick a club there
        m.Navigate(AuthScene.JoinView);
        scene.App.Step();
        // Takes the new-player path first and leaves it. If that choice stuck, the club picked at
        // the end would open the new-player form.
        Press(join, "Create a player account");
        scene.App.Step();
        Assert.True(m.views[AuthSceneManager.ClubListView].ActiveSelf);
        m.Navigate(AuthScene.JoinView);
        scene.App.Step();
        Press(join, "Register as a member");
        scene.App.Step();
        Press(m.views[AuthScene.MemberChoiceView], "Browse every club");
        scene.App.Step();
        Tiles(m.clubsAllContainer).Single(t => t.clubID == 4).GoToRegisterChoices();
        scene.App.Step();
        Assert.True(m.views[AuthSceneManager.MemberFormView].ActiveSelf);
        Assert.False(m.views[AuthSceneManager.NewPlayerFormView].ActiveSelf);
    }

    /// <summary>
    /// Presses the button with the given caption inside a view. Inactive buttons are not searched,
    /// so the view must be open first. Buttons without a label are passed over, and Single throws
    /// when no button or more than one has the caption.
    /// </summary>
    private static void Press(SceneObject view, string caption)
    {
        var button = view.GetComponentsInChildren<Button>(includeInactive: false)
            .Single(b => b.SceneObject.GetComponentInChildren<Label>(includeInactive: false)?.Text == caption);
        button.Press();
    }

    [Fact]
    public void The_club_tabs_show_the_nearby_route_or_the_all_route()
    {
        using var scene = new SignInFixture(SignInFixture.Clubs(SevenClubs), location: true);
        var m = scene.Manager;
        // Routes and tabs share their indexes: 0 is nearby and 1 is all.
        var tabs = m.views[AuthSceneManager.ClubListView].Find("content")!.GetComponent<Velmora.UI.TabRouting>()!;

        m.NavigateNearbyClubs();
        scene.App.Step();
        Assert.True(tabs.routes[0].ActiveSelf);
        Assert.False(tabs.routes[1].ActiveSelf);
        Assert.True(tabs.navigationTabs[0].isActive);

        m.NavigateAllClubs();
        scene.App.Step();
        Assert.False(tabs.routes[0].ActiveSelf);
        Assert.True(tabs.routes[1].ActiveSelf);
        Assert.True(tabs.navigationTabs[1].isActive);
        Assert.False(tabs.navigationTabs[0].isActive);
    }

    [Fact]
    public void Info_modal_texts_come_from_the_device_sign_in_and_a_missing_key_keeps_the_scene_text()
    {
        // The reply carries a message for the member key only, so the non-member text read below
        // is the one the scene already had.
        using var scene = new SignInFixture("""{"infoModals":[{"key":"register-member-info","message":"Members bring their badge."}]}""");
        var m = scene.Manager;
        var nonMemberBefore = Velmora.UI.ScrollText.Find(m.nonMemberRegisterInfo!.Find("background"), "body")!.Text;

        Assert.Equal("Members bring their badge.", Velmora.UI.ScrollText.Find(m.memberRegisterInfo!.Find("background"), "body")!.Text);
        Assert.False(string.IsNullOrEmpty(nonMemberBefore));

        m.ShowMemberInfoModal();
        Assert.True(m.memberRegisterInfo.ActiveSelf);
        // Opening one modal closes the other, so the two are never shown together here.
        m.ShowNonMemberInfoModal();
        Assert.False(m.memberRegisterInfo.ActiveSelf);
        Assert.True(m.nonMemberRegisterInfo.ActiveSelf);
        // Despite its name, this call also closes the non-member modal, the one open at this
        // point.
        m.HideMemberInfoModal();
        Assert.False(m.nonMemberRegisterInfo.ActiveSelf);
    }
}
