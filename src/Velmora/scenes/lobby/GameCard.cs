using System.Collections;
using System.Globalization;
using Velmora.App;
using Velmora.Engine;
using Velmora.Engine.Net;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.Scenes.Lobby;

/// <summary>One game tile in a lobby list: name, banner and, for jackpot games, the running jackpot.</summary>
public sealed class GameCard : Component
{
    public GameData? data;
    public Label? gameName;
    public Image? gameImage;
    /// <summary>On the template; the card writes nothing into it.</summary>
    public Label? descText;
    public SceneObject? jackpot;
    public Label? jackpotText;
    public long jackpotAmount = -1;
    private long shownAmount = -1;
    private string? shownText;
    /// <summary>Told the new amount each time the jackpot is set.</summary>
    public Action<long>? jackpotChanged;

    private FrameRoutine? download;

    protected override void OnEnable() => DownloadImage();

    protected override void Start() => DownloadImage();

    protected override void Update()
    {
        if (data?.systemId is { } key && LobbySceneManager.Instance is { } lobby && lobby.jackpotAmounts.TryGetValue(key, out var amount))
            SetJackpot(amount);
    }

    /// <summary>Stores the game and writes its name.</summary>
    public void SetCard(GameData game)
    {
        data = game;
        if (gameName is not null) gameName.Text = game.name ?? "";
    }

    /// <summary>Starts the banner download once, when the card has a game with a banner and no picture yet.</summary>
    public void DownloadImage()
    {
        if (gameImage is null || string.IsNullOrEmpty(data?.bannerImageUrl) || gameImage.Sprite is not null) return;
        if (download is { IsRunning: true } || !SceneObject.ActiveInHierarchy) return;
        download = StartRoutine(LoadBanner(data, data.bannerImageUrl, (sprite, _) => Show(sprite)));
    }

    /// <summary>
    /// Gets a game's banner from the shell's cache, or downloads and caches it, then hands it to show
    /// (true when it was just downloaded). Small and large banners have caches of their own, so the
    /// panel never stretches a card's small one. A failed download is logged and shows nothing.
    /// </summary>
    internal static IEnumerator LoadBanner(GameData game, string url, Action<Sprite, bool> show, bool large = false)
    {
        var shell = GameUtility.GetAppManager();
        if (shell is not null && (large ? shell.gameImagesLarge : shell.gameImages).TryGetValue(game.gameID, out var cached))
        {
            show(cached, false);
            yield break;
        }
        Texture? texture = null;
        string? error = null;
        yield return ImageDownload.Download(url, t => texture = t, (e, _) => error = e);
        if (texture is null)
        {
            Log.Info(error ?? "Request failed");
            yield break;
        }
        var sprite = Sprite.Create(texture);
        if (GameUtility.GetAppManager() is { } owner) (large ? owner.gameImagesLarge : owner.gameImages).TryAdd(game.gameID, sprite);
        show(sprite, true);
    }

    private void Show(Sprite sprite)
    {
        if (gameImage is null) return;
        gameImage.Color = Color.White;
        gameImage.Sprite = sprite;
    }

    /// <summary>The action behind the card: opens the intro panel on this game.</summary>
    public void OpenGameInfo()
    {
        var lobby = LobbySceneManager.Instance;
        if (lobby is null || data is null) return;
        lobby.gamesController?.OpenGameIntro(data, this, jackpotAmount);
    }

    /// <summary>Shows the jackpot badge with the amount.</summary>
    public void SetJackpot(long n)
    {
        jackpotAmount = n;
        jackpot?.SetActive(true);
        // the lobby hands the amount over every frame: the text is only made again when it changed
        if (jackpotText is not null && (n != shownAmount || !ReferenceEquals(jackpotText.Text, shownText)))
        {
            jackpotText.Text = shownText = FormatJackpot(n);
            shownAmount = n;
        }
        jackpotChanged?.Invoke(n);
    }

    /// <summary>Counts the card's own amount up; unused while the lobby's ticker runs.</summary>
    public void JackpotTicker(long amount)
    {
        if (jackpotAmount > 0) SetJackpot(jackpotAmount + amount);
    }

    /// <summary>Digits in groups of three, at least two digits: 5 reads 05, 1234567 reads 1,234,567.</summary>
    public static string FormatJackpot(long n) => n.ToString("0,0", CultureInfo.InvariantCulture);
}
