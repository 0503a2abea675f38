// Every class that names no collection is in one collection and they run one after another: they
// share the game's statics and the engine's current world. A class that touches neither (a check
// of the build, run as its own process) names a collection of its own and runs beside them.
[assembly: Xunit.CollectionBehavior(Xunit.CollectionBehavior.CollectionPerAssembly)]
