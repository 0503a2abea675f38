// Every class that names no collection is in one collection and they run one after another: they
// share the engine's current world. A class that touches none (the store under a killed writer
// process) names a collection of its own and runs beside them.
[assembly: Xunit.CollectionBehavior(Xunit.CollectionBehavior.CollectionPerAssembly)]
