using System.Runtime.CompilerServices;

// The measuring command reads the evaluation counter.
[assembly: InternalsVisibleTo("Palabras.Bench")]
[assembly: InternalsVisibleTo("Palabras.Paths.Tests")]
