using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Engine.Raylib.Tests")]
[assembly: InternalsVisibleTo("Benchmarks")]
