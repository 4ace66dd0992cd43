using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace VerletPhysics.Internal;

/// <summary>
/// Relaxes the plain links of a step in vector lanes: rigid-body-free distance links between rotation-fixed bodies
/// with both anchors on the centres. Their bodies' positions are gathered into arrays once per step and scattered
/// back once; every pass does, per link and per body, the same float operations in the same order as the joints'
/// own path, so the results are bit-identical to it. A lane body that other joints touch as well (a rope's mount, a
/// grab) is shared: those joints read it from the body each pass and the lanes take their moves of it, add every move
/// of a body in joint order and write the body back (over what those joints added to it) before the next pass.
/// </summary>
sealed class PlainLinkLanes
{
    /// <summary>Set to "off" (every joint on its own path), "1", "4" or "8" to choose the lane width.</summary>
    public const string EnvironmentSwitch = "TINKERTABLE_VERLET_LANES";

    static int stampSource;

    /// <summary>8, 4 or 1 lanes; 0 when the plain links take the joints' own path.</summary>
    public readonly int width;

    int linkCount, bodyCount, outerCount, sharedCount, moveCount, contributionDepth, placeStamp;
    VerletDistanceJointInternal[] links = new VerletDistanceJointInternal[16];
    VerletBodyInternal[] bodies = new VerletBodyInternal[16];
    // per link: its bodies' slots, limits, share factors and movability masks
    int[] thisSlot = new int[16], connectedSlot = new int[16];
    float[] minDistance = new float[16], maxDistance = new float[16];
    float[] share = new float[16];
    float[] thisMask = new float[16], connectedMask = new float[16];
    float[] offsetX = new float[16], offsetY = new float[16];
    // per block of links: both slot runs consecutive, so the positions load without a gather
    bool[] linkRun = new bool[2];
    // body positions; the scaled moves of each pass,
    // [pad, this side of every link, connected side, pad, other joints' moves of shared bodies]
    float[] posX = new float[16], posY = new float[16];
    float[] moveX = new float[34], moveY = new float[34];
    // the other joints' sides on shared bodies, in joint order, and the shared bodies' slots
    VerletJointInternal[] outerJoint = new VerletJointInternal[32];
    bool[] outerConnected = new bool[32];
    int[] sharedSlot = new int[16];
    bool[] shared = new bool[16], stepped = new bool[16];
    // every move of the step in joint order: the body slot it moves and its index into the moves
    int[] moveBody = new int[32], moveIndex = new int[32];
    // per body, its moves in joint order: contributionDepth rows of bodyCount indices into the moves
    int[] contribution = new int[32];
    bool[] contributionRun = new bool[4];
    int[] degree = new int[16];
    // the joints of the last lay-out, in order, whether each was plain, and its bodies
    bool laidOut;
    int laidOutJoints;
    VerletJointInternal[] seenJoint = new VerletJointInternal[16];
    bool[] seenPlain = new bool[16];
    VerletBodyInternal?[] seenThis = new VerletBodyInternal?[16], seenConnected = new VerletBodyInternal?[16];

    public PlainLinkLanes()
    {
        width = ChooseWidth(Environment.GetEnvironmentVariable(EnvironmentSwitch));
    }

    /// <summary>Every field as the constructor leaves it but the arrays' room, which keep nothing.</summary>
    public void ResetToNew()
    {
        linkCount = bodyCount = outerCount = sharedCount = moveCount = contributionDepth = placeStamp = 0;
        laidOut = false;
        laidOutJoints = 0;
        Array.Clear(links); Array.Clear(bodies); Array.Clear(thisSlot); Array.Clear(connectedSlot); Array.Clear(minDistance);
        Array.Clear(maxDistance); Array.Clear(share); Array.Clear(thisMask); Array.Clear(connectedMask); Array.Clear(offsetX);
        Array.Clear(offsetY); Array.Clear(linkRun); Array.Clear(posX); Array.Clear(posY); Array.Clear(moveX);
        Array.Clear(moveY); Array.Clear(outerJoint); Array.Clear(outerConnected); Array.Clear(sharedSlot); Array.Clear(shared);
        Array.Clear(stepped); Array.Clear(moveBody); Array.Clear(moveIndex); Array.Clear(contribution); Array.Clear(contributionRun);
        Array.Clear(degree); Array.Clear(seenJoint); Array.Clear(seenPlain); Array.Clear(seenThis); Array.Clear(seenConnected);
    }

    static int ChooseWidth(string? setting)
    {
        int best = Vector256.IsHardwareAccelerated ? 8 : Vector128.IsHardwareAccelerated ? 4 : 1;
        return setting switch
        {
            "off" => 0,
            "1" => 1,
            "4" => Math.Min(best, 4),
            _ => best,
        };
    }

    public int plainLinkCount => linkCount;

    /// <summary>Bodies of this step's plain links that other joints touch too.</summary>
    public int sharedBodyCount => sharedCount;

    /// <summary>
    /// Whether the passes of this step move the body here, told of every body the step advances: only those are
    /// marked changed after each pass, as on the joints' own path (a disabled body's links still move it).
    /// </summary>
    public bool TakeSteppedBody(VerletBodyInternal body)
    {
        if (linkCount == 0 || body.laneStamp != placeStamp) return false;
        stepped[body.laneSlot] = true;
        return true;
    }

    /// <summary>
    /// Sorts the step's joints (already prepared) into plain links, taken here, and the rest, copied in order into
    /// <paramref name="general"/>; returns how many went there. Positions of the plain links' bodies are gathered. The slots, moves and runs are laid out again only when the
    /// joints, their order, their bodies or which of them are plain have changed since the last step.
    /// </summary>
    public int Prepare(ReadOnlySpan<VerletJointInternal?> joints, VerletJointInternal?[] general)
    {
        EnsureLinkCapacity(joints.Length);
        bool same = laidOut && joints.Length == laidOutJoints;
        int generalCount = 0, plain = 0;
        for (int i = 0; i < joints.Length; i++)
        {
            var j = joints[i]!;
            bool isPlain = width > 0 && IsPlainCandidate(j);
            if (same && !(ReferenceEquals(seenJoint[i], j) && seenPlain[i] == isPlain &&
                          ReferenceEquals(seenThis[i], j.thisBody) && ReferenceEquals(seenConnected[i], j.connectedBody)))
                same = false;
            if (!same)
            {
                seenJoint[i] = j;
                seenPlain[i] = isPlain;
                seenThis[i] = j.thisBody;
                seenConnected[i] = j.connectedBody;
            }
            if (isPlain) links[plain++] = Unsafe.As<VerletDistanceJointInternal>(j);
            else general[generalCount++] = j;
        }
        linkCount = plain;
        if (same)
            Array.Clear(stepped, 0, bodyCount);
        else
            LayOut(joints);
        if (linkCount == 0) return generalCount;

        for (int k = 0; k < linkCount; k++)
        {
            var link = links[k];
            minDistance[k] = link.minDistance;
            maxDistance[k] = link.maxDistance;
            bool aMoves = !link.thisBody!.isPositionFixed, cMoves = !link.connectedBody!.isPositionFixed;
            // both ends take the same share of a correction: half each when both move, all of it when one is held
            share[k] = aMoves && cMoves ? 0.5f : 1f;
            thisMask[k] = aMoves ? SetMask : 0f;
            connectedMask[k] = cMoves ? SetMask : 0f;
        }
        for (int s = 0; s < bodyCount; s++)
        {
            posX[s] = bodies[s].position.X;
            posY[s] = bodies[s].position.Y;
        }
        return generalCount;
    }

    void LayOut(ReadOnlySpan<VerletJointInternal?> joints)
    {
        bodyCount = outerCount = sharedCount = 0;
        laidOutJoints = joints.Length;
        if (linkCount > 0)
        {
            // the plain bodies get compact slots in the order the links meet them, connected body first, so a rope
            // listed from its anchor lays its bodies out in order and every block of links loads without a gather
            int stamp = placeStamp = Interlocked.Increment(ref stampSource);
            for (int k = 0; k < linkCount; k++)
            {
                connectedSlot[k] = Place(links[k].connectedBody!, stamp);
                thisSlot[k] = Place(links[k].thisBody!, stamp);
            }
            ListMoves(joints, stamp);
            BuildContributions();
            BuildRuns();
        }
        // last: a body array that grows while placing is made anew
        laidOut = true;
    }

    static readonly float SetMask = BitConverter.Int32BitsToSingle(-1);

    static bool IsPlainCandidate(VerletJointInternal j) =>
        j.isPointLink && j.GetType() == typeof(VerletDistanceJointInternal) &&
        j.thisBody!.isRotationFixed && j.connectedBody!.isRotationFixed && !ReferenceEquals(j.thisBody, j.connectedBody);

    int Place(VerletBodyInternal b, int stamp)
    {
        if (b.laneStamp == stamp) return b.laneSlot;
        if (bodyCount == bodies.Length) EnsureBodyCapacity(bodyCount + 1);
        b.laneStamp = stamp;
        b.laneSlot = bodyCount;
        bodies[bodyCount] = b;
        shared[bodyCount] = false;
        stepped[bodyCount] = false;
        return bodyCount++;
    }

    // Every move of a pass in the order the joints' own path makes them: joint by joint, this side before connected.
    // A side of another joint on a lane body makes that body shared; the joint leaves that side to the lanes.
    void ListMoves(ReadOnlySpan<VerletJointInternal?> joints, int stamp)
    {
        int k = 0, n = 0, outerFirst = 2 + 2 * linkCount;
        for (int i = 0; i < joints.Length; i++)
        {
            var j = joints[i];
            if (k < linkCount && ReferenceEquals(links[k], j))
            {
                moveBody[n] = thisSlot[k];
                moveIndex[n++] = 1 + k;
                moveBody[n] = connectedSlot[k];
                moveIndex[n++] = 1 + linkCount + k;
                k++;
                continue;
            }
            if (j!.thisBody is { } a && a.laneStamp == stamp)
            {
                moveBody[n] = Share(a);
                moveIndex[n++] = outerFirst + outerCount;
                outerJoint[outerCount] = j;
                outerConnected[outerCount++] = false;
            }
            if (j.connectedBody is { } c && c.laneStamp == stamp)
            {
                moveBody[n] = Share(c);
                moveIndex[n++] = outerFirst + outerCount;
                outerJoint[outerCount] = j;
                outerConnected[outerCount++] = true;
            }
        }
        moveCount = n;
    }

    int Share(VerletBodyInternal b)
    {
        int s = b.laneSlot;
        if (!shared[s])
        {
            shared[s] = true;
            sharedSlot[sharedCount++] = s;
        }
        return s;
    }

    // Each body's moves in the order listed. A body with fewer moves than the deepest is padded with -0, which adds
    // nothing to any value.
    void BuildContributions()
    {
        Array.Clear(degree, 0, bodyCount);
        int depth = 0;
        for (int i = 0; i < moveCount; i++) depth = Math.Max(depth, ++degree[moveBody[i]]);
        contributionDepth = depth;
        if (contribution.Length < depth * bodyCount) contribution = new int[Math.Max(depth * bodyCount, contribution.Length * 2)];
        int endPad = 1 + 2 * linkCount;
        contribution.AsSpan(0, depth * bodyCount).Fill(-1);
        Array.Clear(degree, 0, bodyCount);
        for (int i = 0; i < moveCount; i++)
        {
            int b = moveBody[i];
            contribution[degree[b]++ * bodyCount + b] = moveIndex[i];
        }
        // a missing move reads a pad slot, chosen to continue a run of consecutive indices where it can
        for (int d = 0; d < depth; d++)
        {
            int row = d * bodyCount;
            for (int s = 0; s < bodyCount; s++)
                if (contribution[row + s] < 0)
                    contribution[row + s] = s > 0 && contribution[row + s - 1] + 1 == endPad ? endPad : 0;
        }
        int moves = 2 + 2 * linkCount + outerCount;
        if (moveX.Length < moves)
        {
            moveX = new float[moves * 2];
            moveY = new float[moves * 2];
        }
        moveX[0] = moveY[0] = moveX[endPad] = moveY[endPad] = -0f;
    }

    void BuildRuns()
    {
        int w = Math.Max(width, 1);
        int linkBlocks = linkCount / w, bodyBlocks = bodyCount / w;
        if (linkRun.Length <= linkBlocks) linkRun = new bool[linkBlocks * 2 + 1];
        for (int b = 0; b < linkBlocks; b++) linkRun[b] = LinkRun(b * w, w);
        if (linkBlocks > 0 && linkCount % w != 0) linkRun[linkBlocks] = LinkRun(linkCount - w, w);
        int n = contributionDepth * bodyBlocks;
        if (contributionRun.Length < n) contributionRun = new bool[n * 2];
        for (int d = 0; d < contributionDepth; d++)
            for (int b = 0; b < bodyBlocks; b++)
                contributionRun[d * bodyBlocks + b] = Consecutive(contribution, d * bodyCount + b * w, w);
    }

    bool LinkRun(int start, int w) => Consecutive(thisSlot, start, w) && Consecutive(connectedSlot, start, w);

    static bool Consecutive(int[] values, int start, int count)
    {
        for (int i = 1; i < count; i++)
            if (values[start + i] != values[start] + i) return false;
        return true;
    }

    /// <summary>Room for this many links and bodies before the first step that needs it.</summary>
    public void Reserve(int links, int bodies)
    {
        EnsureLinkCapacity(links);
        EnsureBodyCapacity(bodies);
        // a rope's bodies have two moves each
        if (contribution.Length < 2 * bodies) contribution = new int[2 * bodies];
        if (contributionRun.Length < 2 * bodies) contributionRun = new bool[2 * bodies];
        if (linkRun.Length <= links) linkRun = new bool[links + 1];
    }

    void EnsureLinkCapacity(int n)
    {
        if (links.Length >= n) return;
        int size = Math.Max(n, links.Length * 2);
        laidOut = false;
        Array.Resize(ref links, size);
        seenJoint = new VerletJointInternal[size];
        seenPlain = new bool[size];
        seenThis = new VerletBodyInternal?[size];
        seenConnected = new VerletBodyInternal?[size];
        thisSlot = new int[size];
        connectedSlot = new int[size];
        minDistance = new float[size];
        maxDistance = new float[size];
        share = new float[size];
        thisMask = new float[size];
        connectedMask = new float[size];
        offsetX = new float[size];
        offsetY = new float[size];
        // every joint moves at most two sides
        outerJoint = new VerletJointInternal[2 * size];
        outerConnected = new bool[2 * size];
        moveBody = new int[2 * size];
        moveIndex = new int[2 * size];
        if (moveX.Length < 2 + 2 * size)
        {
            moveX = new float[2 + 2 * size];
            moveY = new float[2 + 2 * size];
        }
    }

    // keeps the bodies already placed
    void EnsureBodyCapacity(int n)
    {
        if (bodies.Length >= n) return;
        int size = Math.Max(n, bodies.Length * 2);
        laidOut = false;
        Array.Resize(ref bodies, size);
        Array.Resize(ref shared, size);
        Array.Resize(ref stepped, size);
        sharedSlot = new int[size];
        posX = new float[size];
        posY = new float[size];
        degree = new int[size];
    }

    /// <summary>The first half of a pass: every plain link's offset and moves, from the positions at its start.</summary>
    public void RelaxLinks()
    {
        if (linkCount == 0) return;
        if (width == 8) Links8();
        else if (width == 4) Links4();
        else Links1();
    }

    /// <summary>
    /// The second half, once the other joints have made their offsets and applied those the lanes do not take:
    /// every lane body gets its moves in joint order, and the shared ones are written back for the next pass.
    /// </summary>
    public void MoveBodies()
    {
        if (linkCount == 0) return;
        int outerFirst = 2 + 2 * linkCount;
        for (int i = 0; i < outerCount; i++)
        {
            var j = outerJoint[i];
            Vector2 move = outerConnected[i] ? j.connectedMove : j.thisMove;
            moveX[outerFirst + i] = move.X;
            moveY[outerFirst + i] = move.Y;
        }
        if (width == 8) Bodies8();
        else if (width == 4) Bodies4();
        else Bodies1();
        for (int i = 0; i < sharedCount; i++)
        {
            int s = sharedSlot[i];
            bodies[s].position = new Vector2(posX[s], posY[s]);
            if (stepped[s]) bodies[s].SetTransformChanged();
        }
    }

    /// <summary>After the step's passes: writes the other bodies' positions and every link's last offsets back.</summary>
    public void Finish(int passes)
    {
        if (linkCount == 0) return;
        for (int s = 0; s < bodyCount; s++)
        {
            if (shared[s]) continue;
            bodies[s].position = new Vector2(posX[s], posY[s]);
            if (stepped[s]) bodies[s].AdvanceTransformChanged(passes);
        }
        for (int k = 0; k < linkCount; k++) links[k].SetPreparedOffsets(new Vector2(offsetX[k], offsetY[k]));
    }

    // one plain method per width and half pass, optimized at once with the half inlined: compiled ahead like any
    // other method, where a generic instantiation would be compiled on the first step that uses it
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Links8() => Links<Lanes8, Vector256<float>>();

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Links4() => Links<Lanes4, Vector128<float>>();

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Links1() => Links<Lanes1, float>();

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Bodies8() => Bodies<Lanes8, Vector256<float>>();

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Bodies4() => Bodies<Lanes4, Vector128<float>>();

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Bodies1() => Bodies<Lanes1, float>();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Links<L, V>() where L : struct, ILaneOps<V> where V : struct
    {
        int w = L.Count;
        int blocks = linkCount / w;
        for (int b = 0; b < blocks; b++) LinkBlock<L, V>(b * w, b);
        if (linkCount % w == 0) return;
        // the last links go in one more block over the end of the one before: this half only reads positions, so
        // the links done twice get the same values again
        if (blocks > 0) LinkBlock<L, V>(linkCount - w, blocks);
        else
            for (int k = 0; k < linkCount; k++) LinkBlock<Lanes1, float>(k, true);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void LinkBlock<L, V>(int k, int block) where L : struct, ILaneOps<V> where V : struct
    {
        if (linkRun[block]) LinkBlock<L, V>(k, true);
        else LinkBlock<L, V>(k, false);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Bodies<L, V>() where L : struct, ILaneOps<V> where V : struct
    {
        int w = L.Count;
        int bodyEnd = bodyCount / w * w, bodyBlocks = bodyCount / w;
        for (int s = 0, b = 0; s < bodyEnd; s += w, b++) BodyBlock<L, V>(s, b, bodyBlocks);
        for (int s = bodyEnd; s < bodyCount; s++) BodyBlock<Lanes1, float>(s, -1, 0);
    }

    // d = connected - this, m = |d|, c = max(0, m - max) + min(0, m - min), offset = d / m * c (0 when m is 0);
    // each side's move is its share of the offset (zero for a fixed body), scaled by 0.8
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void LinkBlock<L, V>(int k, bool run) where L : struct, ILaneOps<V> where V : struct
    {
        ref float px = ref MemoryMarshal.GetArrayDataReference(posX);
        ref float py = ref MemoryMarshal.GetArrayDataReference(posY);
        V ax, ay, cx, cy;
        if (run)
        {
            int a = thisSlot[k], c = connectedSlot[k];
            ax = L.Load(ref Unsafe.Add(ref px, a));
            ay = L.Load(ref Unsafe.Add(ref py, a));
            cx = L.Load(ref Unsafe.Add(ref px, c));
            cy = L.Load(ref Unsafe.Add(ref py, c));
        }
        else
        {
            ref int a = ref thisSlot[k];
            ref int c = ref connectedSlot[k];
            ax = L.Gather(ref px, ref a);
            ay = L.Gather(ref py, ref a);
            cx = L.Gather(ref px, ref c);
            cy = L.Gather(ref py, ref c);
        }
        V dx = L.Sub(cx, ax), dy = L.Sub(cy, ay);
        V m = L.Sqrt(L.Add(L.Mul(dx, dx), L.Mul(dy, dy)));
        V zero = L.Splat(0f);
        V tooLong = L.Sub(m, L.Load(ref maxDistance[k]));
        V tooShort = L.Sub(m, L.Load(ref minDistance[k]));
        V correction = L.Add(L.WhereGreater(tooLong, zero, tooLong), L.WhereLess(tooShort, zero, tooShort));
        V eps = L.Splat(float.Epsilon);
        V ox = L.WhereGreater(m, eps, L.Mul(L.Div(dx, m), correction));
        V oy = L.WhereGreater(m, eps, L.Mul(L.Div(dy, m), correction));
        L.Store(ox, ref offsetX[k]);
        L.Store(oy, ref offsetY[k]);

        V scale = L.Splat(0.8f);
        V tShare = L.Load(ref share[k]);
        V tMask = L.Load(ref thisMask[k]);
        V cMask = L.Load(ref connectedMask[k]);
        L.Store(L.Mul(L.WhereMask(tMask, L.Mul(ox, tShare)), scale), ref moveX[1 + k]);
        L.Store(L.Mul(L.WhereMask(tMask, L.Mul(oy, tShare)), scale), ref moveY[1 + k]);
        L.Store(L.Mul(L.WhereMask(cMask, L.Mul(L.Neg(ox), tShare)), scale), ref moveX[1 + linkCount + k]);
        L.Store(L.Mul(L.WhereMask(cMask, L.Mul(L.Neg(oy), tShare)), scale), ref moveY[1 + linkCount + k]);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void BodyBlock<L, V>(int s, int block, int blocks) where L : struct, ILaneOps<V> where V : struct
    {
        ref float mx = ref MemoryMarshal.GetArrayDataReference(moveX);
        ref float my = ref MemoryMarshal.GetArrayDataReference(moveY);
        V x = L.Load(ref posX[s]), y = L.Load(ref posY[s]);
        for (int d = 0; d < contributionDepth; d++)
        {
            ref int first = ref contribution[d * bodyCount + s];
            if (block < 0 || contributionRun[d * blocks + block])
            {
                x = L.Add(x, L.Load(ref Unsafe.Add(ref mx, first)));
                y = L.Add(y, L.Load(ref Unsafe.Add(ref my, first)));
            }
            else
            {
                x = L.Add(x, L.Gather(ref mx, ref first));
                y = L.Add(y, L.Gather(ref my, ref first));
            }
        }
        L.Store(x, ref posX[s]);
        L.Store(y, ref posY[s]);
    }
}
