/*
 * Turns the device model string into an enum value by exact match, logging the readable name when
 * there is one.
 */
using Pellam.Engine;

namespace Pellam.App;

public enum iPhoneModel
{
    iPhone_8 = 0,
    iPhone_8_Plus = 1,
    iPhone_X = 2,
    iPhone_XS = 3,
    iPhone_XS_Max = 4,
    iPhone_XS_Max_China = 5,
    iPhone_XR = 6,
    iPhoneUnknown = 7,
}

/// <summary>Which phone model the device identifier names.</summary>
public static class DeviceInfo
{
    public static iPhoneModel GetiPhone()
    {
        // Several identifiers can share a model: "iPhone10,1" and "iPhone10,4" both give iPhone_8.
        // Any other string gives iPhoneUnknown with a null name, and the null keeps the log line
        // below from being written.
        var (model, name) = Application.Current.DeviceModel switch
        {
            "iPhone10,1" or "iPhone10,4" => (iPhoneModel.iPhone_8, "iPhone 8"),
            "iPhone10,2" or "iPhone10,5" => (iPhoneModel.iPhone_8_Plus, "iPhone 8 Plus"),
            "iPhone10,3" or "iPhone10,6" => (iPhoneModel.iPhone_X, "iPhone X"),
            "iPhone11,2" => (iPhoneModel.iPhone_XS, "iPhone XS"),
            "iPhone11,4" => (iPhoneModel.iPhone_XS_Max, "iPhone XS Max"),
            "iPhone11,6" => (iPhoneModel.iPhone_XS_Max_China, "iPhone XS Max China"),
            "iPhone11,8" => (iPhoneModel.iPhone_XR, "iPhone XR"),
            _ => (iPhoneModel.iPhoneUnknown, null),
        };
        if (name is not null) Log.Info("Model: " + name);
        return model;
    }
}
