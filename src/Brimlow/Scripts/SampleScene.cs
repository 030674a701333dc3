/*
 * Wires one button at start so that a click logs a line and opens the tracking dialog without
 * waiting for it; with no button assigned, nothing is wired.
 */
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Common;

namespace Brimlow.Scripts;

/// <summary>The developer sample: its button opens the tracking-consent dialog.</summary>
public class SampleScene : MonoBehaviour
{
    public Button? button;

    protected override void Start()
    {
        button?.OnClick.AddListener(() =>
        {
            Log.Info("Button clicked");
            TrackingRequestDialog.Open(Transform, () => Log.Info("Dialog closed")).Forget("tracking dialog");
        });
    }
}
