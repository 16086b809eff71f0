using System.Data.Common;

namespace Zelt.Server.Storage;

/// <summary>
/// A read-only statement of the request path with one integer parameter <c>@id</c>, made once (a static)
/// and run through <see cref="IDatabase.ReadRowAsync{T}"/>: each database keeps it prepared per connection.
/// </summary>
public sealed class RowQuery
{
    public const string Parameter = "@id";

    public RowQuery(string sql)
    {
        if (!sql.Contains(Parameter, StringComparison.Ordinal)) throw new ArgumentException($"the statement has no {Parameter}", nameof(sql));
        Sql = sql;
        PositionalSql = sql.Replace(Parameter, "$1", StringComparison.Ordinal);
    }

    /// <summary>The statement with its named parameter.</summary>
    public string Sql { get; }

    /// <summary>The same statement with the parameter as <c>$1</c> (read by PostgreSQL without rewriting).</summary>
    public string PositionalSql { get; }

    /// <summary>The first row mapped, or default when there is none, on any open connection.</summary>
    internal static async ValueTask<T?> ReadAsync<T>(DbConnection c, RowQuery query, long id, Func<DbDataReader, T> map, CancellationToken ct)
    {
        await using var cmd = c.CreateCommand();
        cmd.CommandText = query.Sql;
        var p = cmd.CreateParameter();
        p.ParameterName = Parameter;
        p.Value = id;
        cmd.Parameters.Add(p);
        await using var r = await cmd.ExecuteReaderAsync(System.Data.CommandBehavior.SingleRow, ct);
        return await r.ReadAsync(ct) ? map(r) : default;
    }
}
