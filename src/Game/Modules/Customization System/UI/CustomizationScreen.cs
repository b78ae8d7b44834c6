using Brenvik.Core.Shared.CustomizationSystem;
using Brenvik.CustomizationSystem.DataAssets;
using Engine.Core;
using Engine.UI;

namespace Brenvik.UI.Interafacing.CustomizationSystem;

/// <summary>
/// What the session screens share: they answer the channel's session start and its "look is on" notice while
/// enabled, reach the look manager registered on the channel, and dim their finish controls while the look is
/// still loading or baking (finishing then would bake half a look).
/// </summary>
public abstract class CustomizationScreen : Component
{
    public CustomizationSystemEventChannel? EventChannel;
    /// <summary>The screen's root, shown during a session.</summary>
    public SceneObject? Ui;
    /// <summary>The look manager's working outfit: while it loads, the finish controls do nothing.</summary>
    public OutfitSO? CurrentOutfit;
    /// <summary>The controls that finish (or cancel) the session, dimmed while the look is still loading.</summary>
    public Selectable?[] FinishControls = Array.Empty<Selectable?>();

    private Action<int>? _begin;
    private Action? _init;

    protected ICustomizationManager? Manager => EventChannel?.CustomizationManager;

    /// <summary>
    /// True while the look manager is still reading, putting on or baking the look (a screen may add its own pieces
    /// in progress): finishing or cancelling then would bake half a look, or pull the clothes off a bake under way.
    /// </summary>
    public virtual bool IsLookLoading => (CurrentOutfit != null && CurrentOutfit.isLoading) || Manager?.IsPuttingLookOn == true;

    /// <summary>A session started on the channel with this number.</summary>
    public abstract void BeginCosmeticCustomization(int channel);

    /// <summary>The saved look is on the character.</summary>
    public abstract void Init();

    protected override void OnEnable()
    {
        _begin ??= BeginCosmeticCustomization;
        _init ??= Init;
        if (EventChannel?.OnStartCustomizationSession != null) EventChannel.OnStartCustomizationSession.OnEventRaised += _begin;
        if (EventChannel?.OnInitializeUI != null) EventChannel.OnInitializeUI.OnEventRaised += _init;
    }

    protected override void OnDisable()
    {
        if (EventChannel?.OnStartCustomizationSession != null) EventChannel.OnStartCustomizationSession.OnEventRaised -= _begin;
        if (EventChannel?.OnInitializeUI != null) EventChannel.OnInitializeUI.OnEventRaised -= _init;
    }

    protected override void Update()
    {
        bool ready = !IsLookLoading;
        foreach (var c in FinishControls)
            if (c != null && c.interactable != ready) c.interactable = ready;
    }
}
