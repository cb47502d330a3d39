using LatticeDash.Platform;

// Writes an ever-growing counter, then a half of it, then a state string that closes the round, until
// killed. It resumes from the last closed round, so a reader always sees Counter and Half at the state's
// round or one ahead of it.
var store = new FileSettingsStore(args[0]);
var state = store.GetString("State");
var i = state.Length == 0 ? 0 : int.Parse(state.Split(':')[0]);
Console.Out.WriteLine("ready");
Console.Out.Flush();
while (true)
{
    i++;
    store.SetInt("Counter", i);
    store.SetFloat("Half", i / 2f);
    store.SetString("State", $"{i}:{new string('x', i % 97)}");
}
