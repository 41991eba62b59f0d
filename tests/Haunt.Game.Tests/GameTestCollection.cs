// The game keeps its session state (level counters, the publisher kit, the launcher's options) in
// process-wide statics, as a single running game needs; its tests share that state, so they run one
// after another. The engine's tests run side by side.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]
