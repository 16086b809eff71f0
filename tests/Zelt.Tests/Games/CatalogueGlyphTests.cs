using System.Text.Json.Nodes;
using Zelt.Server.Core;

namespace Zelt.Tests.Games;

/// <summary>Game symbols are drawn on the server's banners and in the game pages: each needs a face that has it.</summary>
public class CatalogueGlyphTests
{
    [Fact]
    public void Every_game_symbol_is_in_the_face_its_banner_is_drawn_with()
    {
        var catalogue = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Content", "Catalogue.json")))!;
        var games = catalogue as JsonArray ?? catalogue["games"]!.AsArray();
        var missing = new List<string>();
        foreach (var game in games)
            foreach (var symbol in game!["theme"]?["symbols"]?.AsArray() ?? [])
            {
                var text = symbol!.GetValue<string>();
                var face = BannerImages.FaceFor(text);
                foreach (var rune in text.EnumerateRunes())
                    if (!face.ContainsGlyph(rune.Value)) missing.Add($"{game["gameName"]}: U+{rune.Value:X4}");
            }
        Assert.Empty(missing);
    }
}
