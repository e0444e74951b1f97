using System.Data.Common;

namespace Dodgewing.GameServer.Storage;

/// <summary>
/// A connection lent by a store for one operation. Where the store keeps its own connections open (SQLite), the
/// statements prepared on one stay prepared for the next borrower: preparing the rank statement costs ten times
/// more than running it. Commands belong to the session; callers do not dispose them.
/// </summary>
public sealed class StoreSession : IAsyncDisposable
{
    private readonly Dictionary<string, DbCommand>? _prepared;
    private readonly List<DbCommand> _made = [];
    private readonly Func<StoreSession, ValueTask> _release;

    internal StoreSession(DbConnection connection, bool keepStatements, Func<StoreSession, ValueTask> release)
    {
        Connection = connection;
        _prepared = keepStatements ? new Dictionary<string, DbCommand>(StringComparer.Ordinal) : null;
        _release = release;
    }

    public DbConnection Connection { get; }

    /// The transaction every command of the session joins while it is set.
    public DbTransaction? Transaction { get; set; }

    public DbCommand Command(string sql, params (string Name, object? Value)[] parameters)
    {
        if (_prepared is null || !_prepared.TryGetValue(sql, out var cmd))
        {
            cmd = Connection.CreateCommand();
            cmd.CommandText = sql;
            if (_prepared is null)
                _made.Add(cmd);
            else
                _prepared[sql] = cmd;
        }
        cmd.Transaction = Transaction;
        cmd.Parameters.Clear();
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// Gives the connection back to its store.
    public async ValueTask DisposeAsync()
    {
        Transaction = null;
        foreach (var cmd in _made)
            await cmd.DisposeAsync();
        _made.Clear();
        await _release(this);
    }

    /// Really closes the connection (the store no longer keeps it).
    internal async ValueTask CloseAsync()
    {
        if (_prepared is not null)
        {
            foreach (var cmd in _prepared.Values)
                await cmd.DisposeAsync();
            _prepared.Clear();
        }
        await Connection.DisposeAsync();
    }
}
