using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("MetagameClient.Tests")]
// the platform's metagame client reuses this one's substitutes and sets the throttle's clock for its tests
[assembly: InternalsVisibleTo("LiveOps")]
[assembly: InternalsVisibleTo("Benchmarks")]
