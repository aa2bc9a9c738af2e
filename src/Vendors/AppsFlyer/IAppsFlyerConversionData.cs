namespace Vendors.AppsFlyer;

/// <summary>
/// The conversion-data callbacks, delivered on the main thread to the components of the scene object called
/// <see cref="AppsFlyer.CALLBACK_OBJECT_NAME"/> that implement this. Each success carries the attribution as a JSON
/// object text; each failure an error text.
/// </summary>
public interface IAppsFlyerConversionData
{
    void OnConversionDataSuccess(string conversionData);

    void OnConversionDataFail(string error);

    void OnAppOpenAttribution(string attributionData);

    void OnAppOpenAttributionFailure(string error);
}
