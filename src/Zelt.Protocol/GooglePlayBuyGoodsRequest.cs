/*
 * Carries a purchase receipt to the server as two text fields of a JSON frame; the chained setters
 * fill the request, and Wrap turns the reply's JSON into the typed response.
 */
using System.Text.Json.Nodes;

namespace Zelt.Protocol;

/// <summary>A store purchase to validate and credit: "signature" and "signedData" of the purchase receipt.</summary>
public sealed class GooglePlayBuyGoodsRequest : RequestFrame<BuyVirtualGoodResponse>
{
    public GooglePlayBuyGoodsRequest(IRequestSender? sender = null) : base(FrameTags.GooglePlayBuyGoodsRequest, sender) { }

    /// <summary>
    /// Adopts an existing frame's JSON; its tag is not compared with this type's here.
    /// </summary>
    internal GooglePlayBuyGoodsRequest(JsonObject json) : base(json) { }

    public string? Signature { get => ReadString("signature"); set => WriteString("signature", value); }

    public string? SignedData { get => ReadString("signedData"); set => WriteString("signedData", value); }

    /// <summary>
    /// Changes and returns this same instance, so chained calls build up one request.
    /// </summary>
    public GooglePlayBuyGoodsRequest SetSignature(string signature) { Signature = signature; return this; }

    public GooglePlayBuyGoodsRequest SetSignedData(string signedData) { SignedData = signedData; return this; }

    protected override BuyVirtualGoodResponse Wrap(JsonObject reply) => new(reply);
}

/// <summary>The reply to a purchase: "scriptData" and, on failure only, "error".</summary>
public sealed class BuyVirtualGoodResponse : ResponseFrame
{
    public BuyVirtualGoodResponse(JsonObject json) : base(json) { }

    /// <summary>
    /// This tag does not mirror the request's name; FrameTags.ResponseTagFor pairs the two.
    /// </summary>
    public BuyVirtualGoodResponse(string? requestId, JsonObject? scriptData, JsonObject? error = null)
        : base(FrameTags.BuyVirtualGoodResponse, requestId, scriptData, error) { }
}
