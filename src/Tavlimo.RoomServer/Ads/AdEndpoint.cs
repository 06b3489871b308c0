/*
 * Answers a GET for an ad unit by checking the unit's name, taking the next advert from the
 * catalogue the caller passes in, and writing it, or an error, as JSON through one shared helper.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Tavlimo.TreeDb.Protocol;

namespace Tavlimo.RoomServer.Ads;

/// <summary>"GET /ads/&lt;unit&gt;.json": the unit's next house advert.</summary>
internal static class AdEndpoint
{
    public static void Map(WebApplication app, HouseAdCatalogue catalogue)
    {
        app.MapGet("/ads/{file}", (HttpContext ctx, string file) =>
        {
            // Each answer is the next advert in turn: nothing on the way may keep one.
            ctx.Response.Headers.CacheControl = "no-store";
            // "house-banner.json" gives "house-banner"; a name without the suffix, or with
            // ".JSON", gives null, which the name check below refuses with 400.
            var unit = file.EndsWith(".json", StringComparison.Ordinal) ? file[..^5] : null;
            if (!HouseAd.IsUnitName(unit))
                return Json(ctx, 400, Frames.Build(w =>
                {
                    w.WriteString("error", Frames.Codes.BadPath);
                    w.WriteString("message", "ad units are named with letters, digits, \"-\" and \"_\", as in /ads/house-banner.json");
                }));
            // Taking an advert advances the unit's turn, so each valid request moves the rotation
            // on.
            if (catalogue.Next(unit!) is not { } ad)
                return Json(ctx, 404, Frames.Build(w =>
                {
                    w.WriteString("error", "unknown-unit");
                    w.WriteString("message", $"no ad unit \"{unit}\"");
                }));
            return Json(ctx, 200, Frames.Build(w => ad.Write(w, unit!)));
        });
    }

    private static Task Json(HttpContext ctx, int status, byte[] body)
    {
        // Status and content type must precede the body, because its first write can start the
        // response and lock them.
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        return ctx.Response.Body.WriteAsync(body).AsTask();
    }
}
