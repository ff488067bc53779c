using Palabras.Platform;

// Saves the preferences store in a loop and acknowledges each save on stdout, so that a test can
// kill it at any moment and check what survives.
var path = args[0];
var store = PreferencesStore.Open(path);
var counter = store.GetInt("counter", 0);
var padding = new string('x', 4096);
while (true)
{
    counter++;
    store.SetInt("counter", counter);
    store.SetString("padding", padding + counter);
    store.SetFloat("half", counter / 2f);
    if (!store.Save())
        return 1;
    Console.Out.WriteLine(counter);
    Console.Out.Flush();
}
