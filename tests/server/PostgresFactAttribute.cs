namespace Palabras.Server.Tests;

/// <summary>A test that needs PostgreSQL; skipped, saying so, where it is not installed.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (Postgres.Missing is { } why)
            Skip = why;
    }
}
