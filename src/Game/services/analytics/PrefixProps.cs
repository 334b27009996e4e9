/*
 * Builds the "$props" member of an analytics text from device facts. ToJson goes through AppendTo,
 * which has ReadDevice fill the fields before the first write and then appends them in a fixed
 * order through the JsonExtension overloads. The result is a key with its object but no outer
 * braces, so the caller must place it inside a larger object.
 */
using System.Text;
using Tintaloo.Engine;
using Tintaloo.Runtime.Base.Settings;

namespace ZORVA.Brightquill;

/// <summary>
/// The device block of an install event ("$props"): twelve facts read from the device on the first write and kept
/// for the run.
/// </summary>
public sealed class PrefixProps
{
    private bool _isSetDefaultValues;

    public readonly PrefixValue<string> os = new("$os");
    public readonly PrefixValue<string> deviceName = new("$device_name");
    public readonly PrefixValue<string> deviceModel = new("$device_model");
    public readonly PrefixValue<string> cpuType = new("$cpu_type");
    public readonly PrefixValue<int> memory = new("$memory");
    public readonly PrefixValue<string> gpuName = new("$gpu_name");
    public readonly PrefixValue<int> gpuMemory = new("$gpu_memory");
    public readonly PrefixValue<string> gpuType = new("$gpu_type");
    public readonly PrefixValue<string> gpuVersion = new("$gpu_version");
    public readonly PrefixValue<string> language = new("$language");
    public readonly PrefixValue<int> screenWidth = new("$screen_width");
    public readonly PrefixValue<int> screenHeight = new("$screen_height");

    /// <summary>"\"$props\":{" (no blank after this one key), the twelve values joined by ",", "}".</summary>
    public string ToJson() => AppendTo(new StringBuilder()).ToString();

    internal StringBuilder AppendTo(StringBuilder builder)
    {
        // Fields assigned by hand before the first write are overwritten here; later assignments
        // stay and are written.
        if (!_isSetDefaultValues) ReadDevice();
        return builder.Append("\"$props\":{")
            .Append(os, true).Append(deviceName, true).Append(deviceModel, true).Append(cpuType, true)
            .Append(memory, true).Append(gpuName, true).Append(gpuMemory, true).Append(gpuType, true)
            .Append(gpuVersion, true).Append(language, true).Append(screenWidth, true).Append(screenHeight, false)
            .Append('}');
    }

    private void ReadDevice()
    {
        // Set before the reads, so a read that throws is not repeated by the next write; fields
        // not reached then go out as "" or 0.
        _isSetDefaultValues = true;
        os.value = SystemInfo.OperatingSystem;
        deviceName.value = SystemInfo.DeviceName;
        deviceModel.value = SystemInfo.DeviceModel;
        cpuType.value = SystemInfo.ProcessorType;
        memory.value = SystemInfo.SystemMemorySize;
        gpuName.value = SystemInfo.GraphicsDeviceName;
        gpuMemory.value = SystemInfo.GraphicsMemorySize;
        gpuType.value = SystemInfo.GraphicsDeviceType;
        gpuVersion.value = SystemInfo.GraphicsDeviceVersion;
        // Without a loaded settings object the language counts as English, written "english"; the
        // invariant lowering keeps the text the same in every culture.
        language.value = (SettingReader.ScriptableObject?.Language ?? SystemLanguage.English).ToString().ToLowerInvariant();
        screenWidth.value = Graphics.ScreenWidth;
        screenHeight.value = Graphics.ScreenHeight;
    }
}
