using Engine;

// Usage: StoreCrasher DIR [COUNT]
// Opens the store in DIR and sets "n" to the stored value + 1, + 2, … (COUNT times, or until
// killed), printing each value once its write has returned, so the parent knows which writes
// completed before it killed this process.
if (args.Length is < 1 or > 2 || (args.Length == 2 && !int.TryParse(args[1], out _)))
{
    Console.Error.WriteLine("usage: StoreCrasher DIR [COUNT]");
    return 2;
}
var store = PersistentStore.Open(args[0]);
if (!store.IsSaving)
{
    Console.Error.WriteLine($"the store in {args[0]} is not saving");
    return 1;
}
int count = args.Length == 2 ? int.Parse(args[1]) : int.MaxValue;
int start = store.GetInt("n");
var stdout = Console.Out;
for (long k = 1; k <= count; k++)
{
    int value = checked(start + (int)k);
    store.SetInt("n", value);
    stdout.WriteLine(value);
    stdout.Flush();
}
return 0;
