using PicturePuzzle.Engine;

// Saves a settings file as fast as it can until it is killed. Each save holds a counter and a
// long string derived from it, so whoever reads the file afterwards can tell a whole save from a
// torn one and a lost save from a kept one. The counter goes on from whatever the file holds.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: StoreStress <settings-file>");
    return 2;
}

var store = new SettingsStore(args[0], line => Console.Error.WriteLine(line));
var counter = store.GetInt(StressPayload.CounterKey);
var announced = false;

while (true)
{
    counter++;
    store.SetInt(StressPayload.CounterKey, counter);
    store.SetString(StressPayload.TextKey, StressPayload.TextFor(counter));
    store.Flush();
    if (!announced)
    {
        // Start-up and the first save take far longer than the test's kill delays; saying when
        // they are over lets the kills land among the saves, where the danger is.
        Console.WriteLine("saving");
        Console.Out.Flush();
        announced = true;
    }
}

/// <summary>What a save holds; the kill test checks files against the same rule.</summary>
public static class StressPayload
{
    public const string CounterKey = "counter";
    public const string TextKey = "text";

    // Several kilobytes, so one save takes more than one write and a torn file is possible in principle.
    public static string TextFor(int counter) => string.Concat(Enumerable.Repeat($"{counter}-ü-", 600));
}
