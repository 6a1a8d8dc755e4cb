using Trickle.Engine;
using Trickle.Engine.UI;

namespace TolvaneGames;

/// <summary>The vibration switch: flips the stored option and shows its picture.</summary>
public sealed class HapticUI : Component
{
    public Button? button;
    public SceneObject? imgOn;
    public SceneObject? imgOff;

    protected override void OnFirstFrame()
    {
        imgOn = Owner.FindChild("IMG On");
        imgOff = Owner.FindChild("IMG Off");
        button = GetComponent<Button>() ?? GetComponentInChildren<Button>();
        if (button == null)
        {
            Log.Error("HapticUI -> Script Butonu Bulamadı!");
            return;
        }

        button.RemoveAllListeners();
        button.AddListener(Click);
    }

    public void Click()
    {
        GameManager.UIButtonClickTime = Time.UnscaledTime;
        bool on = !Data.Haptic;
        Data.Haptic = on;
        imgOn?.SetActive(on);
        imgOff?.SetActive(!on);
    }
}
