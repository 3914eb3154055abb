// The engine keeps its state in statics, as the game expects; tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
[assembly: Engine.Testing.FailOnLoggedErrors]
