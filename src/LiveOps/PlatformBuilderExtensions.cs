using Brask.Modules.Interface;
using Corvane.Logging;
using Corvane.Persistency;
using Corvane.Platform.DeviceInfo;
using Corvane.Platform.Metagame;
using Corvane.Platform.Metagame.Configuration;

namespace Corvane.Platform
{
    /// <summary>Lets the platform builder build the optional services of this assembly when their options are given.</summary>
    public static class LiveOpsPlatformBuilderExtensions
    {
        /// <summary>The platform's own metagame client and, next to it, its configuration client.</summary>
        public static CorvanePlatformBuilder WithMetagame(this CorvanePlatformBuilder builder, MetagameOptions metagameOptions) =>
            builder.WithMetagame(metagameOptions, CreateMetagameClient, CreateConfigurationClient);

        internal static IMetagameClient CreateMetagameClient(MetagameOptions options, IPlatformDeviceInfo deviceInfo, IPlatformIdentification identification) =>
            new MetagameClientBuilder(options, deviceInfo, identification).Build();

        /// <summary>An empty configuration pool, hooks over the JSON hook serializer and a new hasher, with the platform's dispatcher and logger.</summary>
        internal static IMetagameConfigurationClient CreateConfigurationClient(IMetagameClient client, IFilePersistency persistency, IThreadDispatcher dispatcher, ILogger logger) =>
            new ConfigurationBuilder(new ConfigurationPool(), client, persistency, new ConfigurationHooksBuilder(new HookJSONSerializer()), new Hasher(), dispatcher, logger).Build();
    }
}
