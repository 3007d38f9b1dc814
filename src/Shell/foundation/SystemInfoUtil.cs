using System.Net.NetworkInformation;
using System.Runtime.InteropServices;
using LuaBinding;

namespace Shell.Foundation;

/// <summary>What Lua may ask about the device: its system, network, name and a hardware address. Computed on every read.</summary>
[LuaExport]
public class SystemInfoUtil
{
    public const string UnknownMac = "unknow";

    static SystemInfoUtil? _instance;

    public static SystemInfoUtil instance => _instance ??= new SystemInfoUtil();

    /// <summary>The device's user-visible name and its model; tests put in their own.</summary>
    internal static Func<string?> DeviceNameSource = () => Environment.MachineName;
    internal static Func<string?> DeviceModelSource = ReadDeviceModel;
    internal static Func<IEnumerable<(string Description, byte[] Address)>> InterfaceSource = ListInterfaces;

    public string operatingSystem => RuntimeInformation.OSDescription;

    public string networkType => Application.Reachability.ToString();

    public string deviceName
    {
        get
        {
            var name = DeviceNameSource();
            return string.IsNullOrEmpty(name) || name.Contains("unknown", StringComparison.Ordinal) ? DeviceModelSource() ?? "" : name;
        }
    }

    /// <summary>
    /// The address of the first interface described as "en0" or with a non-empty address, as
    /// upper-case hexadecimal digits; "unknow" without interfaces.
    /// </summary>
    public string macAddress
    {
        get
        {
            string result = UnknownMac;
            try
            {
                foreach (var (description, address) in InterfaceSource())
                {
                    result = Convert.ToHexString(address);
                    if (description == "en0" || result.Length > 0) break;
                }
            }
            catch (Exception e)
            {
                Logger.Error("macAddress error " + e.Message);
            }
            return result;
        }
    }

    static IEnumerable<(string, byte[])> ListInterfaces() =>
        NetworkInterface.GetAllNetworkInterfaces().Select(n => (n.Description, n.GetPhysicalAddress().GetAddressBytes()));

    // The desktop's model name where the system tells it; else the machine's architecture.
    static string? ReadDeviceModel()
    {
        const string dmi = "/sys/devices/virtual/dmi/id/product_name";
        try
        {
            if (File.Exists(dmi) && File.ReadAllText(dmi).Trim() is { Length: > 0 } model) return model;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return RuntimeInformation.OSArchitecture.ToString();
    }
}
