/*
 * Serves the staff console's reward pages and turns uploaded pictures into stored PNGs. Map sends
 * each route through ConsoleRequest.RunAsync with the CanContent test, and the handlers then check
 * the ManageContent right at the club in question. SaveAsync validates the posted form, hands a
 * picture to ConsolePictures.StoreAsync, and writes the reward with its audit row in one
 * transaction; ChangeAsync does the same for retiring, restoring and moving. Both end in a
 * redirect to the list, whose "done" word FlashFor turns into a message. The picture row must
 * exist before the reward that holds its key is written, so StoreAsync runs first.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Dapper;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using SkiaSharp;
using Zelt.Server.Core;
using Zelt.Server.Storage;
using static Zelt.Server.StaffConsole.ConsoleHtml;

namespace Zelt.Server.StaffConsole;

/// <summary>A club's rewards: create, edit, retire and restore, reorder; an uploaded picture is decoded, resized and stored as PNG.</summary>
internal static class ConsoleRewards
{
    /// <summary>
    /// 4,194,304 bytes. StoreAsync tests the file against it, and the save route adds room for the
    /// other fields on top.
    /// </summary>
    public const long MaxPictureBytes = 4 * 1024 * 1024;

    private sealed class Reward
    {
        public long Id { get; set; }
        /// <summary>
        /// Null marks a reward offered at every club. The edit, save and change handlers answer
        /// such a row with 404, so it cannot be altered through these pages.
        /// </summary>
        public long? ClubId { get; set; }
        public string Name { get; set; } = "";
        public string Summary { get; set; } = "";
        public long Cost { get; set; }
        public long UnlockCoinsPlayed { get; set; }
        public string Image { get; set; } = "";
        public string EposCode { get; set; } = "";
        public long ValidDays { get; set; } = 30;
        public long SortOrder { get; set; }
        public bool Active { get; set; } = true;

        /// <summary>
        /// Each alias equals a property name, which is how Dapper finds the property to set. A
        /// property added to the class but not here would silently keep its default after a read.
        /// </summary>
        public const string Columns =
            "id AS Id, club_id AS ClubId, name AS Name, summary AS Summary, cost AS Cost, unlock_coins_played AS UnlockCoinsPlayed, " +
            "image AS Image, epos_code AS EposCode, valid_days AS ValidDays, sort_order AS SortOrder, active AS Active";

        /// <summary>
        /// The snapshot put in the audit log before and after a save. Id and club are left out
        /// because SaveAsync passes them to the log as separate arguments.
        /// </summary>
        public JsonObject Json() => new()
        {
            ["name"] = Name, ["summary"] = Summary, ["cost"] = Cost, ["unlockCoinsPlayed"] = UnlockCoinsPlayed, ["image"] = Image,
            ["eposCode"] = EposCode, ["validDays"] = ValidDays, ["sortOrder"] = SortOrder, ["active"] = Active,
        };
    }

    /// <summary>
    /// The CanContent test given to RunAsync knows nothing of a particular reward, so handlers that
    /// take an id must also check the right at that reward's club. The "long" constraint on the id
    /// keeps "/new" from being taken for an id.
    /// </summary>
    public static void Map(WebApplication app)
    {
        var p = ConsoleModule.Prefix + "/rewards";
        app.MapGet(p, (HttpContext http, CancellationToken ct) => ConsoleRequest.RunAsync(http, user => ListAsync(http, user, null), u => u.CanContent));
        app.MapGet(p + "/new", (HttpContext http, CancellationToken ct) => ConsoleRequest.RunAsync(http, user =>
        {
            var club = ClubOf(http, user);
            return Task.FromResult(ConsoleRequest.Html(EditPage(user, new Reward { ClubId = club }, null)));
        }, u => u.CanContent));
        app.MapGet(p + "/{id:long}", (HttpContext http, long id) => ConsoleRequest.RunAsync(http, async user =>
        {
            var r = await FindAsync(http, id);
            // A missing reward, a reward shared by every club and a reward of a club outside the
            // user's rights get the same answer, so the reply does not tell them apart.
            if (r?.ClubId is not { } club || !user.Can(StaffPermission.ManageContent, club)) return NotFound(user);
            return ConsoleRequest.Html(EditPage(user, r, null));
        }, u => u.CanContent));
        // The limit passed here is 4,194,304 + 65,536 = 4,259,840, so that a picture of the full
        // allowed size still leaves space for the text fields and the multipart framing.
        app.MapPost(p + "/save", (HttpContext http, CancellationToken ct) => ConsoleRequest.RunAsync(http, user => SaveAsync(http, user), u => u.CanContent,
            MaxPictureBytes + 64 * 1024));
        app.MapPost(p + "/{id:long}/{change}", (HttpContext http, long id, string change) =>
            ConsoleRequest.RunAsync(http, user => ChangeAsync(http, user, id, change), u => u.CanContent));
    }

    /// <summary>
    /// Takes the club from the query when it is plain digits and among the clubs where the user may
    /// manage content; otherwise the first such club is used. The list must not be empty, since
    /// clubs[0] would throw.
    /// </summary>
    private static long ClubOf(HttpContext http, ConsoleUser user)
    {
        var clubs = user.ClubsWhere(StaffPermission.ManageContent);
        return long.TryParse(ConsoleRequest.Query(http, "club"), NumberStyles.None, CultureInfo.InvariantCulture, out var c) && clubs.Contains(c)
            ? c : clubs[0];
    }

    /// <summary>
    /// Status 404 with a normal console page, shared by the handlers that look up a reward and by
    /// ChangeAsync for an unknown change word.
    /// </summary>
    private static IResult NotFound(ConsoleUser user) =>
        ConsoleRequest.Html(Page("Rewards", Card("<p>No reward of your clubs has that id.</p>"), user, "rewards"), StatusCodes.Status404NotFound);

    private static async Task<Reward?> FindAsync(HttpContext http, long id)
    {
        await using var c = await http.RequestServices.GetRequiredService<IDatabase>().OpenAsync(http.RequestAborted);
        return await c.QuerySingleOrDefaultAsync<Reward>($"SELECT {Reward.Columns} FROM rewards WHERE id = @id", new { id });
    }

    /// <summary>
    /// Shows one page of a single club's rewards, offered ones first, then by sort_order with id
    /// breaking ties. ChangeAsync reads the offered rewards in the same order, so the arrows move a
    /// reward relative to the neighbours seen here.
    /// </summary>
    private static async Task<IResult> ListAsync(HttpContext http, ConsoleUser user, string? flash)
    {
        var club = ClubOf(http, user);
        var urls = http.RequestServices.GetRequiredService<RewardUrls>();
        await using var c = await http.RequestServices.GetRequiredService<IDatabase>().OpenAsync(http.RequestAborted);
        var page = ConsoleRequest.PageNumber(http);
        // One row beyond the page is fetched to learn whether a next page exists, without a second
        // count. With a page size of 25, page 2 skips 25 rows and asks for 26; the table shows at
        // most 25 and the pager tests for the extra one.
        var rows = (await c.QueryAsync<Reward>(
            $"SELECT {Reward.Columns} FROM rewards WHERE club_id = @club ORDER BY active DESC, sort_order, id LIMIT @limit OFFSET @skip",
            new { club, limit = ConsoleStore.PageSize + 1, skip = (page - 1) * ConsoleStore.PageSize })).ToList();
        // Shared rewards have no club_id, so the query above cannot return them; they are just
        // counted for the note under the table.
        var shared = await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM rewards WHERE club_id IS NULL AND active = 1");
        var picker = user.ClubsWhere(StaffPermission.ManageContent).Count > 1
            ? $"<form method=\"get\" action=\"/console/rewards\" class=\"form inline\">{Choice("club", "Club", user.ClubOptions(StaffPermission.ManageContent), club.ToString(CultureInfo.InvariantCulture))}<button class=\"btn ghost\" type=\"submit\">Show</button></form>"
            : "";
        // Names, summaries, till codes and picture addresses pass through H before they go into
        // the markup. Arrows appear on offered rewards alone, because ChangeAsync does not move
        // retired ones.
        var table = Table(["", "Reward", "Cost", "Unlock at", "Valid", "Till code", "State", "Order", ""], rows.Take(ConsoleStore.PageSize).Select(r => new[]
        {
            r.Image.Length == 0 ? "" : $"<img class=\"thumb\" alt=\"\" src=\"{H(urls.ImageUrl(r.Image))}\">",
            $"<b>{H(r.Name)}</b><br><small class=\"muted\">{H(r.Summary)}</small>",
            N(r.Cost) + " Dazid", N(r.UnlockCoinsPlayed) + " coins", r.ValidDays + " days", H(r.EposCode),
            r.Active ? Badge("Offered", "good") : Badge("Retired", "warn"),
            r.Active ? $"<div class=\"row\">{Form(user, $"/console/rewards/{r.Id}/up", "", "↑", "inline small-form")}{Form(user, $"/console/rewards/{r.Id}/down", "", "↓", "inline small-form")}</div>" : "",
            $"<a class=\"btn ghost small\" href=\"/console/rewards/{r.Id}\">Edit</a>",
        }), "This club offers no rewards of its own yet.");
        var body = $"<div class=\"row\" style=\"justify-content:space-between;margin-bottom:14px\">{picker}<a class=\"btn\" href=\"/console/rewards/new?club={club}\" id=\"new-reward\">New reward</a></div>" +
                   Card($"<h2>{H(user.ClubName(club))}</h2>" + table +
                        Pager(page, rows.Count > ConsoleStore.PageSize, n => $"/console/rewards?club={club}&page={n}") +
                        $"<p class=\"muted\">Players also see {shared} reward{(shared == 1 ? "" : "s")} offered at every club.</p>");
        return ConsoleRequest.Html(Page("Rewards", body, user, "rewards", flash ?? FlashFor(ConsoleRequest.Query(http, "done"))));
    }

    /// <summary>
    /// Maps the "done" word of a redirect to a fixed sentence. An unknown or missing word gives
    /// null and so no message, which keeps query text from being shown on the page. A new redirect
    /// word needs a case here.
    /// </summary>
    private static string? FlashFor(string done) => done switch
    {
        "saved" => "The reward is saved. Players see it at the app's next refresh.",
        "retired" => "The reward is retired: players no longer see it; vouchers already bought stay valid.",
        "restored" => "The reward is offered again.",
        "moved" => "The order is changed.",
        _ => null,
    };

    /// <summary>
    /// Builds the form for both creating and editing; Id 0 means a new reward. A non-null refusal
    /// is shown above the form, which is how SaveAsync reports a rejected post.
    /// </summary>
    private static string EditPage(ConsoleUser user, Reward r, string? refusal)
    {
        var isNew = r.Id == 0;
        // The club can be chosen for a new reward only; an existing one sends its id instead and
        // SaveAsync takes the club from the stored row. The length and range attributes help in
        // the browser, while SaveAsync enforces the limits itself, so change both together.
        var fields =
            (isNew ? Choice("club", "Club", user.ClubOptions(StaffPermission.ManageContent), r.ClubId?.ToString(CultureInfo.InvariantCulture))
                   : $"<input type=\"hidden\" name=\"id\" value=\"{r.Id}\">") +
            Field("name", "Name", r.Name, required: true, extra: "maxlength=\"80\" id=\"name\"") +
            Area("summary", "Summary", r.Summary) +
            "<div class=\"grid\">" +
            Field("cost", "Cost in Dazid", r.Cost.ToString(CultureInfo.InvariantCulture), "number", true, "min=\"0\" step=\"1\" id=\"cost\"") +
            Field("unlock", "Unlock tier (coins played)", r.UnlockCoinsPlayed.ToString(CultureInfo.InvariantCulture), "number", true, "min=\"0\" step=\"1\"") +
            Field("validDays", "Valid for (days)", r.ValidDays.ToString(CultureInfo.InvariantCulture), "number", true, "min=\"1\" max=\"3650\" step=\"1\"") +
            Field("epos", "Point-of-sale code", r.EposCode, extra: "maxlength=\"40\" id=\"epos\"") +
            "</div>" +
            Field("picture", "Picture (PNG, JPEG or WebP, at most 4 MB; shown at 512 × 384)", null, "file", extra: "accept=\"image/png,image/jpeg,image/webp\"");
        // Form needs the multipart encoding for the file input to send its contents; without it
        // form.Files would hold no picture.
        var body = (refusal == null ? "" : $"<div class=\"flash bad\" role=\"alert\">{H(refusal)}</div>") +
                   Card(Form(user, "/console/rewards/save", fields, isNew ? "Create the reward" : "Save", "", "enctype=\"multipart/form-data\" id=\"reward-form\""));
        // Retire and restore are separate forms with their own routes, so they do not submit edits
        // typed into the form above.
        if (!isNew)
            body += Card(r.Active
                ? "<h2>Retire</h2><p class=\"muted\">Players stop seeing it; vouchers already bought stay valid.</p>" + Form(user, $"/console/rewards/{r.Id}/retire", "", "Retire the reward", "danger-form")
                : "<h2>Offer again</h2>" + Form(user, $"/console/rewards/{r.Id}/restore", "", "Offer the reward again"));
        return Page(isNew ? "New reward" : "Edit reward", body, user, "rewards");
    }

    /// <summary>
    /// Creates a reward when the form has no usable id, otherwise updates the stored one. Checks
    /// run before writes, and a refusal returns the form with status 400.
    /// </summary>
    private static async Task<IResult> SaveAsync(HttpContext http, ConsoleUser user)
    {
        var form = await http.Request.ReadFormAsync(http.RequestAborted);
        // The result of TryParse is ignored on purpose of flow: a missing or non-numeric id leaves
        // 0, which the lines below treat as a new reward.
        long.TryParse((string?)form["id"], NumberStyles.None, CultureInfo.InvariantCulture, out var id);
        var db = http.RequestServices.GetRequiredService<IDatabase>();
        Reward? existing = id > 0 ? await FindAsync(http, id) : null;
        if (id > 0 && (existing?.ClubId is not { } ec || !user.Can(StaffPermission.ManageContent, ec))) return NotFound(user);
        // The stored club wins over a posted one, so an edit cannot move a reward to another club.
        // For a new reward an unreadable club becomes 0 and goes on to the permission check below.
        long club = existing?.ClubId ?? (long.TryParse((string?)form["club"], NumberStyles.None, CultureInfo.InvariantCulture, out var cl) ? cl : 0);
        // Picture, state and position are carried over from the stored row because the text fields
        // of the form do not include them. For a new reward the position is set later, inside the
        // transaction.
        var r = new Reward
        {
            Id = id, ClubId = club, Name = ((string?)form["name"] ?? "").Trim(), Summary = ((string?)form["summary"] ?? "").Trim(),
            EposCode = ((string?)form["epos"] ?? "").Trim(), Image = existing?.Image ?? "", Active = existing?.Active ?? true,
            SortOrder = existing?.SortOrder ?? 0,
        };
        string? refusal = null;
        // The first failing test decides the message. The numbers reach r only in the final
        // branch, where all three out variables are known to have been parsed.
        if (!user.Can(StaffPermission.ManageContent, club)) refusal = "Choose one of your clubs.";
        else if (r.Name.Length is 0 or > 80) refusal = "Give a name of at most 80 characters.";
        else if (r.Summary.Length > 500) refusal = "Keep the summary to 500 characters.";
        else if (r.EposCode.Length > 40) refusal = "Keep the point-of-sale code to 40 characters.";
        else if (!Whole(form["cost"], 0, 10_000_000, out var cost)) refusal = "The cost must be a whole number of Dazid from 0 to 10,000,000.";
        else if (!Whole(form["unlock"], 0, 10_000_000_000, out var unlock)) refusal = "The unlock tier must be a whole number of coins, 0 or more.";
        else if (!Whole(form["validDays"], 1, 3650, out var days)) refusal = "The validity must be 1 to 3650 days.";
        else
        {
            r.Cost = cost;
            r.UnlockCoinsPlayed = unlock;
            r.ValidDays = days;
        }
        // Storing the picture comes after the field checks, so a rejected form writes no picture.
        // An empty file input has length 0 and leaves the existing image key in place.
        if (refusal == null && form.Files["picture"] is { Length: > 0 } file)
        {
            var (key, problem) = await ConsolePictures.StoreAsync(db, file, http.RequestServices.GetRequiredService<TimeProvider>(), http.RequestAborted);
            if (problem != null) refusal = problem;
            else r.Image = key!;
        }
        if (refusal != null) return ConsoleRequest.Html(EditPage(user, r, refusal), StatusCodes.Status400BadRequest);

        var audit = http.RequestServices.GetRequiredService<AuditLog>();
        // The reward and its audit row are written on the same transaction, so neither is kept
        // without the other.
        await db.InTransactionAsync(async (c, t) =>
        {
            if (existing == null)
            {
                // Puts the new reward after the club's highest position, retired ones included: 10
                // for a club with none, 40 when the highest is 30.
                r.SortOrder = await c.ExecuteScalarAsync<long>("SELECT COALESCE(MAX(sort_order), 0) + 10 FROM rewards WHERE club_id = @club", new { club }, t);
                // The summary is written to both the summary and description columns, here and in
                // the UPDATE. RETURNING id supplies the id that the audit target below needs.
                r.Id = await c.ExecuteScalarAsync<long>(
                    """
                    INSERT INTO rewards (club_id, name, summary, description, cost, unlock_coins_played, image, epos_code, valid_days, sort_order, active)
                    VALUES (@ClubId, @Name, @Summary, @Summary, @Cost, @UnlockCoinsPlayed, @Image, @EposCode, @ValidDays, @SortOrder, 1)
                    RETURNING id
                    """, r, t);
            }
            else
            {
                // Leaves club_id, sort_order and active alone; position and state belong to
                // ChangeAsync.
                await c.ExecuteAsync(
                    """
                    UPDATE rewards SET name = @Name, summary = @Summary, description = @Summary, cost = @Cost, unlock_coins_played = @UnlockCoinsPlayed,
                                       image = @Image, epos_code = @EposCode, valid_days = @ValidDays
                    WHERE id = @Id
                    """, r, t);
            }
            // For a new reward the "before" value is null. For an edit it is the row as read
            // before the form was checked.
            await audit.WriteAsync(c, t, user.Actor, existing == null ? "reward.create" : "reward.edit", club,
                "reward:" + r.Id.ToString(CultureInfo.InvariantCulture), existing?.Json(), r.Json());
            return 0;
        }, http.RequestAborted);
        // Redirecting after the post means that reloading the list does not submit the form again.
        return Results.Redirect($"/console/rewards?club={club}&done=saved");
    }

    /// <summary>
    /// Accepts digits only, after trimming: " 250 " gives 250, while "-5", "1,000", "1.5", an empty
    /// field or a number too big for a long give false. Both ends of the range are allowed. Use
    /// value only when the result is true.
    /// </summary>
    private static bool Whole(string? text, long min, long max, out long value) =>
        long.TryParse((text ?? "").Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    /// <summary>
    /// Handles the four small post actions on a reward. Retire and restore set the active flag; up
    /// and down rewrite the positions of the club's offered rewards.
    /// </summary>
    private static async Task<IResult> ChangeAsync(HttpContext http, ConsoleUser user, long id, string change)
    {
        // The word comes from the address and is later joined into the audit action name, so
        // anything outside these four is turned away first.
        if (change is not ("retire" or "restore" or "up" or "down")) return NotFound(user);
        var r = await FindAsync(http, id);
        if (r?.ClubId is not { } club || !user.Can(StaffPermission.ManageContent, club)) return NotFound(user);
        var db = http.RequestServices.GetRequiredService<IDatabase>();
        var audit = http.RequestServices.GetRequiredService<AuditLog>();
        await db.InTransactionAsync(async (c, t) =>
        {
            var target = "reward:" + id.ToString(CultureInfo.InvariantCulture);
            if (change is "retire" or "restore")
            {
                var active = change == "restore";
                await c.ExecuteAsync("UPDATE rewards SET active = @a WHERE id = @id", new { a = active ? 1 : 0, id }, t);
                await audit.WriteAsync(c, t, user.Actor, "reward." + change, club, target, new JsonObject { ["active"] = r.Active }, new JsonObject { ["active"] = active });
                return 0;
            }
            // Renumber the club's offered rewards in steps of ten with this one swapped with its neighbour.
            var order = (await c.QueryAsync<long>("SELECT id FROM rewards WHERE club_id = @club AND active = 1 ORDER BY sort_order, id", new { club }, t)).ToList();
            var at = order.IndexOf(id);
            var to = change == "up" ? at - 1 : at + 1;
            // IndexOf gives -1 for a retired reward, and "down" would then compute 0, a valid
            // index, hence the separate test on at. The first reward cannot go up nor the last
            // down; in these cases no row or audit entry is written.
            if (at < 0 || to < 0 || to >= order.Count) return 0;
            // The old order has to be copied before the swap, as the swap changes the list in
            // place.
            var before = new JsonArray(order.Select(x => (JsonNode)x).ToArray());
            (order[at], order[to]) = (order[to], order[at]);
            // With ids 7, 4, 9 and "up" on 9, at is 2 and to is 1, so the list becomes 7, 9, 4
            // with positions 10, 20, 30. Numbering the whole list also separates rewards that
            // shared a position, where swapping two equal numbers would change nothing.
            for (var i = 0; i < order.Count; i++)
                await c.ExecuteAsync("UPDATE rewards SET sort_order = @s WHERE id = @rid", new { s = (i + 1) * 10, rid = order[i] }, t);
            await audit.WriteAsync(c, t, user.Actor, "reward.reorder", club, target, new JsonObject { ["order"] = before },
                new JsonObject { ["order"] = new JsonArray(order.Select(x => (JsonNode)x).ToArray()) });
            return 0;
        }, http.RequestAborted);
        var done = change switch { "retire" => "retired", "restore" => "restored", _ => "moved" };
        return Results.Redirect($"/console/rewards?club={club}&done={done}");
    }
}

/// <summary>Uploaded reward pictures: decoded (anything that is not a picture is refused), cropped to fill 512 × 384, re-encoded as PNG and stored by content hash.</summary>
internal static class ConsolePictures
{
    /// <summary>
    /// Starts the key of each picture stored here, ahead of the hash.
    /// </summary>
    public const string KeyPrefix = "up-";

    /// <summary>
    /// Returns either a key or a problem text for the user, with the other one null. The size is
    /// checked before the file is read into memory.
    /// </summary>
    public static async Task<(string? key, string? problem)> StoreAsync(IDatabase db, IFormFile file, TimeProvider clock, CancellationToken ct)
    {
        if (file.Length > ConsoleRewards.MaxPictureBytes) return (null, "The picture is larger than 4 MB.");
        byte[] bytes;
        await using (var s = file.OpenReadStream())
        using (var ms = new MemoryStream())
        {
            await s.CopyToAsync(ms, ct);
            bytes = ms.ToArray();
        }
        var png = Reencode(bytes);
        if (png == null) return (null, "That file is not a PNG, JPEG or WebP picture.");
        // The hash is taken over the re-encoded PNG, not the upload. The key is the prefix plus 24
        // hex digits, 27 characters in all.
        var key = KeyPrefix + Convert.ToHexStringLower(SHA256.HashData(png))[..24];
        await using var c = await db.OpenAsync(ct);
        // Equal PNG bytes give an equal key, so a repeated upload keeps the first row and its time
        // and still returns a usable key.
        await c.ExecuteAsync("INSERT INTO reward_pictures (image_key, png, created_at) VALUES (@key, @png, @now) ON CONFLICT (image_key) DO NOTHING",
            new { key, png, now = clock.GetUtcNow().ToUnixTimeMilliseconds() });
        return (key, null);
    }

    /// <summary>The picture scaled to cover the reward frame and centred, as PNG; null when the bytes are not a picture of a sane size.</summary>
    public static byte[]? Reencode(byte[] bytes)
    {
        using var codec = SKCodec.Create(new MemoryStream(bytes));
        if (codec == null || codec.EncodedFormat is not (SKEncodedImageFormat.Png or SKEncodedImageFormat.Jpeg or SKEncodedImageFormat.Webp)) return null;
        // The size is known from the codec before the pixels are decoded, so a small file that
        // claims huge dimensions is refused before memory is taken for them.
        if (codec.Info.Width is < 16 or > 8000 || codec.Info.Height is < 16 or > 8000) return null;
        using var source = SKBitmap.Decode(codec);
        if (source == null) return null;
        var (w, h) = (RewardImages.Width, RewardImages.Height);
        using var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        // Transparent parts of an upload show this colour, since the picture is drawn on top of
        // it.
        canvas.Clear(new SKColor(0x17, 0x13, 0x1f));
        // The larger ratio makes the picture cover the frame. A 1024 × 1024 picture in a 512 × 384
        // frame has ratios 0.5 and 0.375; 0.5 gives 512 × 512, placed from -64 to 448 vertically,
        // so 64 pixels are cut at the top and at the bottom.
        var scale = Math.Max((float)w / source.Width, (float)h / source.Height);
        var dw = source.Width * scale;
        var dh = source.Height * scale;
        using var image = SKImage.FromBitmap(source);
        canvas.DrawImage(image, new SKRect((w - dw) / 2, (h - dh) / 2, (w + dw) / 2, (h + dh) / 2), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        using var snapshot = surface.Snapshot();
        using var data = snapshot.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>
    /// Gives the PNG bytes stored under the key, or null when no row has it.
    /// </summary>
    public static async Task<byte[]?> LoadAsync(IDatabase db, string key, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.ExecuteScalarAsync<byte[]?>("SELECT png FROM reward_pictures WHERE image_key = @key", new { key });
    }
}
