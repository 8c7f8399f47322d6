// Each test builds its own game (its own engine, services, data folder and log), so tests run in
// parallel; the few that take over something the whole process shares are in the serial collection.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
