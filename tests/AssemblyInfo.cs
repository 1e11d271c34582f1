using Xunit;

// Test classes run in parallel unless they are in the game process collection (GameProcessCollection).
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
