/*
 * Unless createOnAwake is off, creation clones the first link elementCount times, ties each
 * clone's joint to the link before it, and finally ties the end link's joint to the last clone.
 * The first link and end link must already exist, and the end link needs a distance joint, or
 * nothing is built.
 */
using System.Numerics;
using Engine;
using VerletPhysics;

/// <summary>
/// Builds a hanging chain at creation: clones of the first link between it and the end link, every link one
/// rigid distance joint long, each clone starting one link length below the straight line.
/// </summary>
public class CreateJointChain : Component
{
    public bool createOnAwake = true;
    public VerletBody? element;
    public VerletBody? endElement;
    public int elementCount;
    public float mass = 1f;

    protected override void OnCreate()
    {
        if (createOnAwake) Create();
    }

    void Create()
    {
        var endJoint = endElement.Exists() ? endElement!.GetComponent<VerletDistanceJoint>() : null;
        if (!element.Exists() || endJoint == null)
        {
            Log.Error($"CreateJointChain on '{sceneObject.path}' can't build: element {(element.Exists() ? "set" : "missing")}, " +
                      $"endElement {(endElement.Exists() ? endJoint == null ? "without a VerletDistanceJoint" : "set" : "missing")}");
            return;
        }
        Vector3 start = element!.transform.position;
        Vector3 end = endElement!.transform.position;
        // Three clones make four gaps: links 4 apart get joints of length 1.
        float d = Vector3.Distance(start, end) / (elementCount + 1);
        VerletBody prev = element;
        for (int i = 0; i < elementCount; i++)
        {
            float t = (float)i / (elementCount + 1);
            // In that example, hanging straight down from height 4, t is 0, 0.25 and 0.5, so the
            // clones start at 3, 2 and 1.
            Vector3 p = Vector3.Lerp(start, end, t) + new Vector3(0f, -d, 0f);
            var clone = SceneObject.Instantiate(element.sceneObject, transform);
            clone.transform.SetPositionAndRotation(p, Quaternion.Identity);
            clone.transform.SetSiblingIndex(prev.transform.GetSiblingIndex() + 1);
            var joint = clone.GetComponent<VerletDistanceJoint>();
            var body = clone.GetComponent<VerletBody>()!;
            if (joint != null)
            {
                joint.connectedBody = prev;
                joint.maxDistance = d;
                joint.minDistance = d;
            }
            // The clones share mass equally; both end links keep their own.
            body.mass = mass / elementCount;
            prev = body;
        }
        // With no clones, prev is still the first link, so the end link hangs directly from it.
        endJoint.connectedBody = prev;
        endJoint.maxDistance = d;
        endJoint.minDistance = d;
    }
}
