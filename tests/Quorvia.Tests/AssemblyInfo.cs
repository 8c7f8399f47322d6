// Each test builds its own game (its own engine, services, data folder, main-thread queue and log),
// so tests run in parallel; the few that take over something the whole process shares (the
// console) are in the serial collection, and desktop games take turns for a few slots.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
