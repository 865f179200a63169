using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Protos.Tests")]
[assembly: InternalsVisibleTo("Benchmarks")]
