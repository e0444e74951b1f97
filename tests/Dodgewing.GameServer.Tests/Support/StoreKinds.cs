namespace Dodgewing.GameServer.Tests.Support;

/// The stores every server test runs on: SQLite always, PostgreSQL when DODGEWING_TEST_POSTGRES holds a
/// connection string (CI always sets it).
public static class StoreKinds
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    public static string? PostgresConnectionString =>
        Environment.GetEnvironmentVariable("DODGEWING_TEST_POSTGRES") is { Length: > 0 } text ? text : null;

    public static TheoryData<string> All
    {
        get
        {
            var data = new TheoryData<string> { Sqlite };
            if (PostgresConnectionString is not null) data.Add(Postgres);
            return data;
        }
    }
}
