/*
 * Builds the HTML of the web pages around the app as plain strings, keeping no state and reading
 * no request. The Forms table drives the ordinary forms: FormPage renders an entry, with an error
 * line if a submission was refused, and ThanksPage follows an accepted one. Password reset has its
 * own request, choose and done pages, and the information pages are fixed text. Each page method
 * ends in Page from the layout class, which inserts the body as it is, so text that comes from a
 * caller has to go through H or a field helper first.
 */
using static Zelt.Server.Web.OutsidePagesLayout;

namespace Zelt.Server.Web;

/// <summary>A form page: where it lives, what it asks, and what is kept when it is sent.</summary>
internal sealed record OutsideForm(string Key, string Path, string Title, string Lead, string Submit, string Thanks,
    string[] Fields, string[] Required, Func<IReadOnlyList<(string value, string text)>, string> Body);

/// <summary>The outside pages that the app opens: help, enquiries, registration, terms and the rest.</summary>
internal static class OutsidePages
{
    /// <summary>
    /// Serves both as the Path of the help entry and as its form action, so the form posts back to
    /// its own address. The layout's footer writes the same path out as a literal, so change both
    /// together.
    /// </summary>
    public const string HelpDesk = "/servicedesk/customer/portals";
    public const string MembershipEnquiry = "/membership-enquiry-app/";
    /// <summary>
    /// Both reset forms post here: the request form sends email, the choose form sends token,
    /// password and confirm. The link in Faq repeats this path as literal text and must follow any
    /// change.
    /// </summary>
    public const string PasswordReset = "/validate-email";
    /// <summary>
    /// For people who already hold a badge number; ClubRegistration takes applicants who have none.
    /// </summary>
    public const string WebRegistration = "/app-register";
    public const string ClubRegistration = "/forms/clubregistration";
    public const string BetaFeedback = "/forms/beta-feedback";
    /// <summary>
    /// The layout repeats this path literally in the header's brand link and in the footer, so a
    /// change here has to be made there too.
    /// </summary>
    public const string Terms = "/terms-of-use/";
    public const string TwoUp = "/two-up";
    /// <summary>
    /// An invitation link carries its code in the query, as in /register?ref=abc; FormPage adds the
    /// script that copies it into the form.
    /// </summary>
    public const string Referral = "/register";
    public const string Redirect = "/bgaming-redirect/";
    /// <summary>
    /// The layout's footer holds the same path as a literal.
    /// </summary>
    public const string ResponsibleGambling = "/responsible-gambling/";

    /// <summary>
    /// Within an entry three things must agree: the input names in Body, the names in Fields, and
    /// Required, which lists the inputs rendered with the required attribute. In the membership
    /// enquiry, for example, phone is in Fields but not in Required, and its Input passes required:
    /// false. The button text is handed to Form inside Body, so a new Submit text has to be changed
    /// there as well. Body is a function because the club choices are known only when a page is
    /// rendered; entries without a club field ignore its argument.
    /// </summary>
    public static readonly IReadOnlyList<OutsideForm> Forms =
    [
        new("help-request", HelpDesk, "Help Centre", "Answers to common questions, and a way to reach our support team.",
            "Send request", "Thanks — your request has reached our support team. We answer by e-mail, usually within one business day.",
            ["name", "email", "topic", "message"], ["name", "email", "topic", "message"],
            _ => Faq + Card("<h2>Raise a request</h2>" + Form(HelpDesk,
                Input("name", "Your name") + Input("email", "E-mail", "email")
                + Select("topic", "Topic", [("account", "My account or sign-in"), ("coins", "Coins, Dazid or purchases"),
                    ("vouchers", "Rewards and vouchers"), ("games", "Games"), ("other", "Something else")])
                + TextArea("message", "How can we help?"), "Send request"))),

        new("membership-enquiry", MembershipEnquiry, "Membership enquiry", "Ask your club about becoming a member or about your membership.",
            "Send enquiry", "Thanks — the club's membership team will contact you soon.",
            ["name", "email", "phone", "club", "message"], ["name", "email", "club", "message"],
            clubs => Card(Form(MembershipEnquiry,
                Input("name", "Full name") + Input("email", "E-mail", "email") + Input("phone", "Phone (optional)", "tel", required: false)
                + Select("club", "Club", clubs) + TextArea("message", "Your enquiry"), "Send enquiry"))),

        new("web-registration", WebRegistration, "Register as a member",
            "Members register with their membership badge number. Your club checks your details, then you sign in with the app.",
            "Register", "Thanks — your club will check your membership details and e-mail you when your account is ready to use in the app.",
            ["club", "badgeNo", "firstName", "lastName", "dateOfBirth", "email"], ["club", "badgeNo", "firstName", "lastName", "dateOfBirth", "email"],
            clubs => Card(Form(WebRegistration,
                Select("club", "Your club", clubs) + Input("badgeNo", "Membership badge number")
                + Input("firstName", "First name") + Input("lastName", "Last name")
                + Input("dateOfBirth", "Date of birth", "date") + Input("email", "E-mail", "email"), "Register"))),

        new("club-registration", ClubRegistration, "Join a club",
            "Not a member yet? Apply for membership of a club. Membership is for adults of 18 years and over.",
            "Apply", "Thanks — your application has been sent to the club. They will be in touch to complete your membership.",
            ["club", "firstName", "lastName", "dateOfBirth", "email", "phone", "address"],
            ["club", "firstName", "lastName", "dateOfBirth", "email", "address"],
            clubs => Card(Form(ClubRegistration,
                Select("club", "Club", clubs) + Input("firstName", "First name") + Input("lastName", "Last name")
                + Input("dateOfBirth", "Date of birth", "date") + Input("email", "E-mail", "email")
                + Input("phone", "Phone (optional)", "tel", required: false) + Input("address", "Home address"), "Apply"))),

        new("referral", Referral, "Join your friends on Velmora",
            "A friend invited you. Leave your details and we'll send you the link to get the app.",
            "Send me the link", "Thanks — we've noted your invitation. Look out for an e-mail with the link to the app.",
            ["name", "email", "club", "ref"], ["name", "email"],
            clubs => Card(Form(Referral,
                Input("name", "Your name") + Input("email", "E-mail", "email") + Select("club", "Your club (optional)", clubs, required: false)
                + "<input type=\"hidden\" name=\"ref\" id=\"ref\">", "Send me the link"))),

        new("beta-feedback", BetaFeedback, "Beta feedback", "Thank you for testing Velmora. Tell us what works and what doesn't.",
            "Send feedback", "Thanks — your feedback goes straight to the team.",
            ["rating", "liked", "problems", "device", "email"], ["rating"],
            _ => Card(Form(BetaFeedback,
                Select("rating", "Overall, how is the app?", [("5", "★★★★★ Excellent"), ("4", "★★★★ Good"), ("3", "★★★ Okay"), ("2", "★★ Poor"), ("1", "★ Bad")])
                + TextArea("liked", "What do you like?", required: false) + TextArea("problems", "What went wrong or could be better?", required: false)
                + Input("device", "Your computer or phone (optional)", required: false)
                + Input("email", "E-mail, if we may ask you more (optional)", "email", required: false), "Send feedback"))),
    ];

    /// <summary>
    /// Static fields are initialised in the order they are written, so this is still null while
    /// Forms is being built. That does no harm because the help entry reads it inside its Body
    /// lambda, which runs later; reading it directly in the Forms initialiser would lose the
    /// questions.
    /// </summary>
    private static readonly string Faq = Card("""
        <h2>Common questions</h2>
        <details><summary>What are coins and Dazid?</summary><p>Coins are for playing games; they have no cash value. Dazid are earned
        alongside and can be spent on rewards from your club, which become vouchers.</p></details>
        <details><summary>How do I use a voucher?</summary><p>Open the vouchers tab in the app, choose the voucher and show its QR code
        at the club's bar or reception. Staff scan it once; it then shows as redeemed.</p></details>
        <details><summary>I forgot my password.</summary><p>Use <a href="/validate-email">reset password</a>; we'll e-mail you a link.</p></details>
        <details><summary>My purchase didn't arrive.</summary><p>Restart the app while online: unfinished purchases are checked again.
        If the coins still don't show, raise a request below with the time of the purchase.</p></details>
        <details><summary>Can I win money?</summary><p>No. Velmora is for entertainment; coins and Dazid cannot be exchanged for cash.</p></details>
        """);

    /// <summary>
    /// Clubs become the choices of the club selects, as value and shown text, and Body's result
    /// goes in unencoded because the field helpers have already encoded their parts. A null error
    /// leaves the notice out. Only the entry keyed referral gets a script: it copies at most 64
    /// characters of the query value ref into the hidden field. Without that value the field stays
    /// empty, which the entry permits, as ref is not in Required. Renaming the key or the field's
    /// id breaks this link.
    /// </summary>
    public static string FormPage(OutsideForm form, IReadOnlyList<(string value, string text)> clubs, string? error = null) =>
        Page(form.Title,
            $"<h1>{H(form.Title)}</h1><p class=\"lead\">{H(form.Lead)}</p>"
            + (error == null ? "" : $"<p class=\"notice bad\">{H(error)}</p>")
            + form.Body(clubs),
            form.Key == "referral"
                ? "var r = new URLSearchParams(location.search).get('ref'); if (r) document.getElementById('ref').value = r.slice(0, 64);"
                : null);

    /// <summary>
    /// Shows the entry's own Thanks text; the Back link leads to Path, where the empty form is
    /// found again.
    /// </summary>
    public static string ThanksPage(OutsideForm form) =>
        Page(form.Title, $"<h1>{H(form.Title)}</h1>" + Card($"<p class=\"notice\">{H(form.Thanks)}</p><p><a href=\"{H(form.Path)}\">Back</a></p>"));

    /// <summary>
    /// The notice is green by default and red when bad is true, which adds the second class to give
    /// "notice bad"; without a notice, bad has no effect. When canSendMail is false a standing
    /// warning is added, but the form is still shown, so both messages can appear together.
    /// </summary>
    public static string ResetRequestPage(bool canSendMail, string? notice = null, bool bad = false) => Page("Reset password",
        "<h1>Reset your password</h1><p class=\"lead\">Enter the e-mail address of your Velmora account and we'll send you a link to choose a new password.</p>"
        + (notice == null ? "" : $"<p class=\"notice{(bad ? " bad" : "")}\">{H(notice)}</p>")
        + (canSendMail ? "" : "<p class=\"notice bad\">E-mail is not set up on this server yet, so reset links cannot be sent. Please contact your club's reception, who can help you regain access.</p>")
        + Card(Form(PasswordReset, Input("email", "E-mail", "email"), "Send reset link")));

    /// <summary>
    /// The token travels in a hidden field, so the caller must pass it again when showing the page
    /// with an error, or the next try would post without it. The limit of 8 characters stands in
    /// the lead text and in both minlength attributes; keep them equal. These attributes act only
    /// in the browser, and the page does not compare the two passwords: both are posted for the
    /// receiver to check.
    /// </summary>
    public static string ResetChoosePage(string token, string? error = null) => Page("Choose a new password",
        "<h1>Choose a new password</h1><p class=\"lead\">At least 8 characters. You'll use it to sign in to the app.</p>"
        + (error == null ? "" : $"<p class=\"notice bad\">{H(error)}</p>")
        + Card(Form(PasswordReset, $"<input type=\"hidden\" name=\"token\" value=\"{H(token)}\">"
            + Input("password", "New password", "password", extra: "minlength=\"8\" autocomplete=\"new-password\"")
            + Input("confirm", "New password again", "password", extra: "minlength=\"8\" autocomplete=\"new-password\""), "Save password")));

    /// <summary>
    /// Last step of the reset; it holds no form or token, so reloading the markup repeats nothing.
    /// </summary>
    public static string ResetDonePage() => Page("Password changed",
        "<h1>Password changed</h1>" + Card("<p class=\"notice\">Your password has been changed. Sign in to the app with your new password.</p>"));

    /// <summary>
    /// The text is a plain raw string that reaches Page unencoded, so it must be valid HTML itself.
    /// Some statements are repeated elsewhere and should change together: that coins have no cash
    /// value also stands in Faq and ResponsibleGamblingPage, and the age of 18 in the club
    /// registration entry.
    /// </summary>
    public static string TermsPage() => Page("Terms of use", """
        <h1>Terms of use</h1>
        <p class="lead">Please read these terms before using Velmora.</p>
        <section class="card">
        <h2>1. Who may use Velmora</h2><p>Velmora is offered to members and guests of participating clubs who are 18 years or older.</p>
        <h2>2. Coins and Dazid</h2><p>Coins and Dazid are virtual items for entertainment. They have no cash value, cannot be exchanged for
        money and cannot be transferred between accounts. Coin packs bought in the app are not refundable except where the law requires.</p>
        <h2>3. Rewards and vouchers</h2><p>Rewards are offered by your club and can change or end at any time. A voucher can be redeemed
        once, at the club it was issued for, before its expiry date. Lost or expired vouchers are not replaced.</p>
        <h2>4. Fair play</h2><p>Outcomes of games are decided by the server. Any attempt to cheat, to use more than one account or to
        misuse promo codes may lead to suspension of the account and removal of coins, Dazid and vouchers.</p>
        <h2>5. Your account</h2><p>Keep your password to yourself. You are responsible for what happens with your account.</p>
        <h2>6. Privacy</h2><p>We keep the details you give us to run your account and, if you agreed, to tell you about club offers.</p>
        <h2>7. Changes</h2><p>We may change these terms; the version on this page applies.</p>
        </section>
        """);

    /// <summary>
    /// Fixed markup like the terms; it writes its card section out by hand because the lead
    /// paragraph and the card share one string.
    /// </summary>
    public static string ResponsibleGamblingPage() => Page("Play responsibly", """
        <h1>Play responsibly</h1>
        <p class="lead">Velmora is for fun. Coins have no cash value — but habits matter.</p>
        <section class="card">
        <h2>Keep it fun</h2><p>Set yourself a time limit, take breaks, and never play to escape problems.</p>
        <h2>Need to talk?</h2><p>If gambling is causing problems for you or someone close to you, free and confidential help is
        available around the clock — ask at your club's reception for local support services.</p>
        </section>
        """);

    /// <summary>
    /// The toss is decided in the browser and nothing is sent. The lowest bit of each random byte
    /// picks a side: bytes 7 and 4 give 1 and 0, so H and T, which is "Odds". Reading offsetWidth
    /// between removing and adding the spin class forces a layout; without it the browser would
    /// merge the two changes and a second toss would not animate. The 900 ms wait equals the .9s
    /// animation, so change them together. The button stays disabled meanwhile, so tosses cannot
    /// overlap.
    /// </summary>
    public static string TwoUpPage() => Page("Two-up", """
        <h1>Two-up</h1>
        <p class="lead">The traditional game of two coins, tossed from a wooden kip.</p>
        <section class="card">
        <h2>How it's played</h2>
        <p>The spinner tosses two coins high into the air. Two heads and the heads win; two tails and the tails win; one of each ("odds")
        and the coins are tossed again. At the clubs, two-up is played on special days — check your club's events.</p>
        </section>
        <section class="card" style="text-align:center">
        <h2>Try a toss</h2>
        <style>
          .coins { display:flex; justify-content:center; gap:28px; margin:18px 0; }
          .coin { width:96px; height:96px; border-radius:50%; display:grid; place-items:center; font-size:40px; font-weight:800; color:#1a1205;
                  background: radial-gradient(circle at 35% 30%, #fbe7a6, #e8c15a 45%, #9c7222); box-shadow: 0 6px 18px rgba(0,0,0,.5), inset 0 0 0 5px rgba(255,255,255,.18); }
          .coin.spin { animation: flip .9s ease-in-out; }
          @keyframes flip { 0% { transform: translateY(0) rotateX(0); } 50% { transform: translateY(-70px) rotateX(900deg); } 100% { transform: translateY(0) rotateX(1800deg); } }
        </style>
        <div class="coins"><div class="coin" id="c1">H</div><div class="coin" id="c2">T</div></div>
        <p id="result" class="muted">Just for fun: no coins are at stake.</p>
        <button class="btn" id="toss" type="button"><span class="label">Toss the coins</span><span class="spinner"></span></button>
        </section>
        """, """
        var b = document.getElementById('toss');
        b.addEventListener('click', function () {
          b.disabled = true; b.classList.add('busy');
          document.getElementById('result').textContent = 'Come in, spinner…';
          var c1 = document.getElementById('c1'), c2 = document.getElementById('c2');
          c1.classList.remove('spin'); c2.classList.remove('spin'); void c1.offsetWidth;
          c1.classList.add('spin'); c2.classList.add('spin');
          setTimeout(function () {
            var r = new Uint8Array(2); crypto.getRandomValues(r);
            var a = r[0] & 1, c = r[1] & 1;
            c1.textContent = a ? 'H' : 'T'; c2.textContent = c ? 'H' : 'T';
            document.getElementById('result').textContent = a && c ? 'Heads! The heads win.' : (!a && !c ? 'Tails! The tails win.' : 'Odds — toss again.');
            b.disabled = false; b.classList.remove('busy');
          }, 900);
        });
        """);

    /// <summary>Loaded once when the lobby opens: a short welcome, then it closes itself.</summary>
    public static string RedirectPage() => Page("Welcome", """
        <div style="text-align:center; margin-top:12vh">
          <div class="mark" style="width:84px;height:84px;font-size:44px">V</div>
          <h1 style="margin-top:18px">Welcome to Velmora</h1>
          <p class="lead">Getting your lobby ready…</p>
          <span class="spinner" style="display:inline-block;width:28px;height:28px;border-color:rgba(232,193,90,.3);border-top-color:#e8c15a"></span>
        </div>
        """, """
        function closeView() {
          if (window.velmora && window.velmora.postMessage) window.velmora.postMessage('velmora://close');
          else location.href = 'velmora://close';
        }
        setTimeout(closeView, 1200);
        """);
}
