using System.Text;

namespace Pellam.App;

/// <summary>One client build as its project sheet describes it.</summary>
public class ProductDescription
{
    public const string TrackingIdLabel = "\nAnalytics Tracking ID: ";

    // Not on the sheet: they stay empty.
    public string company_name = "";
    public string product_version = "";
    public string build = "";

    public string product_name = "";
    public string product_identifier = "";
    public string ar_service_key = "";
    public string ar_client_access_key = "";
    public string ar_client_secret_key = "";
    public string tracking_id = "";
    public string trigger_gallery_url = "";
    public string register_account_url = "";

    /// <summary>Every value but the AR service's keys, one per line; an empty value adds nothing but its label.</summary>
    public override string ToString()
    {
        var text = new StringBuilder();
        text.Append("Company Name: ").Append(company_name);
        text.Append("\nVersion: ").Append(product_version);
        text.Append("\nBuild: ").Append(build);
        text.Append("\nProduct Name: ").Append(product_name);
        text.Append("\nApplication Identifier: ").Append(product_identifier);
        text.Append(TrackingIdLabel).Append(tracking_id);
        text.Append("\nTrigger Gallery URL: ").Append(trigger_gallery_url);
        text.Append("\nRegister Account URL: ").Append(register_account_url);
        return text.ToString();
    }
}
