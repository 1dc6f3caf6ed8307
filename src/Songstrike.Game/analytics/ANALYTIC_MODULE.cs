/// <summary>Which analytics back-ends an event goes to; <see cref="AnalyticService"/> holds the table.</summary>
public enum ANALYTIC_MODULE
{
    ALL = 0,
    UNITY = 1,
    FIREBASE = 2,
    APPSFLYER = 3,
    FACEBOOK = 4,
    UNITY_FIREBASE = 5,
    UNITY_APPFLYER = 6,
    UNITY_FACEBOOK = 7,
    UNITY_FIREBASE_APPSFLYER = 8,
    UNITY_APPFLYER_FACEBOOK = 9,
    UNITY_FACEBOOK_FIREBASE = 10,
    ALL_EXCLUDE_APPSFLYER = 11,
}
