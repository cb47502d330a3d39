using LatticeDash.Platform;

// Writes an ever-growing counter, then a half of it, then a state string that closes the round, until
// killed. It resumes from the last closed round, so a reader always sees Counter and Half at the state's
// round or one ahead of it. Its first line says whether it owns the folder ("ready") or found another copy
// there ("ready, in memory").
var store = new FileSettingsStore(args[0]);
var state = store.GetString("State");
var i = state.Length == 0 ? 0 : int.Parse(state.Split(':')[0]);
Console.Out.WriteLine(store.Saves ? "ready" : "ready, in memory");
Console.Out.Flush();
while (true)
{
    i++;
    store.SetInt("Counter", i);
    store.SetFloat("Half", i / 2f);
    store.SetString("State", $"{i}:{new string('x', i % 97)}");
}
