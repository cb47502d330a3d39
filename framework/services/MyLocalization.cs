using LatticeDash.Platform;

namespace MyClasses;

/// <summary>
/// Put on a text label: the label's own text in the template is its key, replaced by the localized text while
/// the label is shown and put back while it is hidden, so the key survives any number of language switches.
/// </summary>
public class MyLocalization : Component
{
    public string mPrefix = string.Empty;
    public string mSuffix = string.Empty;

    private ITextLabel? mText;
    private string mKey = string.Empty;
    private bool mIsHasFix;
    private bool mIsKeyTaken;

    public string Prefix
    {
        get => mPrefix;
        set
        {
            mPrefix = value ?? string.Empty;
            _UpdateHasFix();
            Localize();
        }
    }

    public string Suffix
    {
        get => mSuffix;
        set
        {
            mSuffix = value ?? string.Empty;
            _UpdateHasFix();
            Localize();
        }
    }

    /// <summary>The key this label shows the text of.</summary>
    public string Key => mKey;

    protected override void Awake()
    {
        MyLocalizationManager.Instance.Register(this);
    }

    protected override void OnEnable()
    {
        if (!mIsKeyTaken)
        {
            mIsKeyTaken = true;
            mText = GetComponent<ITextLabel>();
            if (mText == null) Log.Error("[MyLocalization] OnEnable(): No text label on \"" + SceneObject.Name + "\".");
            else mKey = mText.Text ?? string.Empty;
            _UpdateHasFix();
        }
        Localize();
    }

    protected override void OnDisable()
    {
        if (mText != null) mText.Text = mKey;
    }

    public void Localize()
    {
        if (mText == null) return;
        string text = MyLocalizationManager.Instance.LoadKey(mKey);
        mText.Text = mIsHasFix ? mPrefix + text + mSuffix : text;
    }

    /// <summary>Changes the key; the label shows it from the next localization on.</summary>
    public void SetKey(string key) => mKey = key ?? string.Empty;

    private void _UpdateHasFix() => mIsHasFix = !string.IsNullOrEmpty(mPrefix) || !string.IsNullOrEmpty(mSuffix);
}
