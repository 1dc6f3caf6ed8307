/// <summary>
/// The build's settings, read from the settings file by field name; a key missing from the file keeps the
/// default below. Keys and switches come from the file, never from code. The fields the running game does not
/// read serve the build pipeline.
/// </summary>
public sealed class InitialSettingData
{
    public string android_product_name = "";
    public string android_company_name = "";
    public string android_bundle_id = "";
    public string android_build_version = "";
    public string android_scripting_define_symbol = "";
    public string android_path_export_folder = "";
    public string android_path_android_sdk = "";
    public string android_project_android_name = "BuildGame";
    public string android_script_pc = "build_win.bat";
    public string android_script_mac = "build_mac.bash";
    public bool is_banner_active = true;
    public bool is_intertitial_reward_active = true;
    public string android_name_apk = "";
    public string ios_product_name = "";
    public string ios_company_name = "";
    public string ios_bundle_id = "";
    public string ios_build_version = "1.0.0";
    public string ios_scripting_define_symbol = "";
    public string ios_team_developer_id = "";
    public string ironsrc_android_key = "";
    public string ironsrc_ios_key = "";
    public string appsflyer_dev_key = "";
    public string appsflyer_ios_itune_app_id = "";
    public bool enable_appsflyer = true;
    public bool enable_log_analytics = true;
    public bool enable_gm_tool = false;

    // Product secrets that used to live in code: the save-file password, the chart content passphrase and
    // salt (hex), and the cross-promotion keys. They are read from here and never logged.
    public string save_file_password = "";
    public string content_passphrase = "";
    public string content_salt_hex = "";
    public string cross_promotion_android_secret_key = "";
    public string cross_promotion_ios_secret_key = "";

    // Which profile the local ad network plays ("always", "never", "slow", "flaky", "closed-first").
    public string local_ads_profile = "always";

    // Whether the device limits ad tracking: the platform then answers advertising-identifier requests without one.
    public bool limit_ad_tracking = false;
}
