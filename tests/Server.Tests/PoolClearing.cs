namespace Server.Tests;

/// <summary>
/// Tests that clear SQLite's connection pools (to reopen or replace a database file) run alone: clearing them
/// disposes connections another test is opening at that moment.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PoolClearing
{
    public const string Name = "SQLite pools cleared";
}
