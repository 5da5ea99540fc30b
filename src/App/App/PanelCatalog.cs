using UIFramework;

namespace PanelDiary.App;

/// <summary>
/// The panels the app knows, by type name: the configuration lists names, the catalogue creates the
/// panels. Every new screen or popup adds itself to <see cref="CreateDefault"/>.
/// </summary>
public sealed class PanelCatalog
{
    private readonly Dictionary<string, Func<PanelContext, ScreenBase>> _screens = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<PanelContext, PopupBase>> _popups = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> _screenTypes = new(StringComparer.Ordinal);

    public static PanelCatalog CreateDefault() => new PanelCatalog()
        .AddScreen(_ => new WelcomeScreen())
        .AddScreen(_ => new EnvironmentSelectionScreen())
        .AddScreen(_ => new SplashScreen())
        .AddScreen(_ => new Account.SignInScreen())
        .AddScreen(_ => new Account.ForgotPasswordScreen())
        .AddScreen(_ => new Account.OTPValidationScreen())
        .AddScreen(_ => new Account.RegistrationScreen())
        .AddScreen(_ => new Account.TermsAndConditions())
        .AddScreen(_ => new Store.ProjectSelectionScreen())
        .AddScreen(_ => new HomeScreen())
        .AddScreen(_ => new TopNavigationPanel())
        .AddScreen(_ => new InstructionsScreen())
        .AddScreen(_ => new L10n.LanguageSelectionScreen())
        .AddScreen(_ => new Survey.SurveyScreen())
        .AddScreen(_ => new Schedule.CheckPointView())
        .AddScreen(_ => new Products.BarcodeSelectionScreen())
        .AddScreen(_ => new Products.ScanBarcode())
        .AddScreen(_ => new Products.TypeBarcode())
        .AddScreen(_ => new Products.BarCodeDetailsScreen())
        .AddScreen(_ => new Products.BarcodeHistoryScreen())
        .AddScreen(_ => new Schedule.OccasionalQuesScreen())
        .AddScreen(c => new APIRequestWaitScreen(c.Config.LoadingBarData)
        {
            Random = c.Options.Random,
            FetchLabel = c.Options.FetchLabel,
        })
        .AddPopup(c => new AlertMessageOne(c.Config.AlertColors))
        .AddPopup(c => new AlertMessageTwo(c.Config.AlertColors))
        .AddPopup(c => new Questions.OthersOptionHandler(c.Config.AlertColors));

    /// <summary>The default panels and the resource text editor, which the app itself never opens.</summary>
    public static PanelCatalog WithResourceEditor() => CreateDefault().AddScreen(_ => new Localisation.Creator.LocalisedGen());

    public IEnumerable<string> ScreenNames => _screens.Keys;
    public IEnumerable<string> PopupNames => _popups.Keys;

    /// <summary>Registers (or replaces) the screen named after <typeparamref name="T"/>.</summary>
    public PanelCatalog AddScreen<T>(Func<PanelContext, T> create) where T : ScreenBase
    {
        _screens[typeof(T).Name] = create;
        _screenTypes[typeof(T).Name] = typeof(T);
        return this;
    }

    public PanelCatalog AddPopup<T>(Func<PanelContext, T> create) where T : PopupBase
    {
        _popups[typeof(T).Name] = create;
        return this;
    }

    /// <summary>The type of the screen named <paramref name="name"/>, or null when none is.</summary>
    public Type? ScreenType(string name) => _screenTypes.GetValueOrDefault(name);

    /// <summary>Creates the screen named <paramref name="name"/>, tied to the context's app services.</summary>
    public bool TryCreateScreen(string name, PanelContext context, out ScreenBase? screen)
    {
        screen = _screens.TryGetValue(name, out var create) ? create(context) : null;
        screen?.AttachServices(context.Services);
        return screen != null;
    }

    /// <summary>Creates the popup named <paramref name="name"/>, tied to the context's app services.</summary>
    public bool TryCreatePopup(string name, PanelContext context, out PopupBase? popup)
    {
        popup = _popups.TryGetValue(name, out var create) ? create(context) : null;
        popup?.AttachServices(context.Services);
        return popup != null;
    }
}
