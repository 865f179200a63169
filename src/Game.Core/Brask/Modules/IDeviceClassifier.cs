namespace Brask.Modules;

/// <summary>Maps a device to a base quality through the designer tables.</summary>
public interface IDeviceClassifier
{
    int? Classify(DeviceSpecs specs, DeviceClassifierConfig config);
}

public delegate int? ClassificationRule(DeviceClassifierConfig config, DeviceSpecs specs);
