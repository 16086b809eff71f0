using Velmora.App;
using Velmora.Engine;

namespace Velmora.Scenes.Lobby;

/// <summary>One game tile in a lobby list.</summary>
public sealed class GameCard : Component
{
    public GameData? data;
    public int jackpotAmount = -1;

    public void SetCard(GameData game) => data = game;
}
