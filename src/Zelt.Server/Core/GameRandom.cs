using System.Security.Cryptography;

namespace Zelt.Server.Core;

/// <summary>The source of every game outcome. Production uses the cryptographic generator; tests script it.</summary>
public interface IGameRandom
{
    /// <summary>A uniformly distributed integer in [0, maxExclusive).</summary>
    int Next(int maxExclusive);
}

public sealed class CryptoGameRandom : IGameRandom
{
    public int Next(int maxExclusive) => RandomNumberGenerator.GetInt32(maxExclusive);
}
