using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Platform.Tests")]
[assembly: InternalsVisibleTo("Benchmarks")]
