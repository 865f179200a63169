using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("MetagameClient.Tests")]
[assembly: InternalsVisibleTo("Benchmarks")]
