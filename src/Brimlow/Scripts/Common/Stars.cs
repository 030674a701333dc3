/*
 * Shows a count by activating that many leading objects and deactivating the rest.
 */
using Brimlow.Engine;

namespace Brimlow.Scripts.Common;

/// <summary>A row of level stars.</summary>
public sealed class Stars : MonoBehaviour
{
    public GameObject[] _stars = Array.Empty<GameObject>();

    public void Setup(int starNum)
    {
        // With three stars, 2 gives on, on, off; zero or less hides all.
        for (int i = 0; i < _stars.Length; i++) _stars[i].SetActive(i < starNum);
    }
}
