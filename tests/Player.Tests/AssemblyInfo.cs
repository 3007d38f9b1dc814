// Each window test starts a real player: a few at a time keep the display server and the machine from
// being flooded by connections and builds of frames at once.
[assembly: CollectionBehavior(MaxParallelThreads = 4)]
