namespace Unbroken.Engine;

/// <summary>How the game's own tables (<see cref="StoreTable"/>, <see cref="StoreRecords"/>) come to be in the store's file.</summary>
internal static class StoreSchema
{
    /// <summary>
    /// Makes the table on the store's connection with <paramref name="createSql"/> (a CREATE TABLE IF NOT EXISTS),
    /// and again when the store has since opened another connection (a store that played in memory opened its file).
    /// <paramref name="createdOn"/> is the caller's memory of the connection it was last made on. False where there
    /// is no database, or the file refused the statement.
    /// </summary>
    public static bool EnsureCreated(PreferenceStore store, string createSql, ref object? createdOn)
    {
        var conn = store.Connection;
        if (conn is null) return false;
        if (createdOn is not null && ReferenceEquals(conn, createdOn)) return true;
        bool made = store.TryWrite(c =>
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = createSql;
            cmd.ExecuteNonQuery();
        });
        createdOn = made ? conn : null;
        return made;
    }
}
