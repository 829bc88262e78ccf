/*
 * Reads or writes one preference in the store opened from a folder, printing values to standard
 * output and notices and mistakes to standard error. Exit code 2 marks a call it could not
 * understand.
 */
using Tankline.Engine.Prefs;

// Usage: PrefsProbe FOLDER set-int KEY VALUE | set-string KEY VALUE | get-int KEY | get-string KEY | has KEY
if (args.Length < 3)
{
    Console.Error.WriteLine("usage: PrefsProbe FOLDER (set-int|set-string) KEY VALUE | (get-int|get-string|has) KEY");
    return 2;
}
var store = SqlitePreferenceStore.Open(args[0], out var notice);
if (notice != null) Console.Error.WriteLine(notice);
try
{
    switch (args[1])
    {
        case "set-int": store.SetInt(args[2], int.Parse(args[3])); break;
        case "set-string": store.SetString(args[2], args[3]); break;
        // A stored -1 prints the same as a missing key; the has command tells the two apart.
        case "get-int": Console.WriteLine(store.GetInt(args[2], -1)); break;
        case "get-string": Console.WriteLine(store.GetString(args[2], "(none)")); break;
        case "has": Console.WriteLine(store.HasKey(args[2])); break;
        default: Console.Error.WriteLine($"unknown command '{args[1]}'"); return 2;
    }
}
finally
{
    (store as IDisposable)?.Dispose();
}
return 0;
