// Opens the operator dashboard in headless Chromium: refused without a login, then signs in, waits for every chart
// to draw, hovers each chart for its tooltip and saves a screenshot; then draws the page again from two answers made
// from the real one: nothing at all, and many long placements with one event cut short. Prints one JSON line with
// what it found; the C# test judges it.
// usage: node dashboard-check.cjs BASE_URL TOKEN SCREENSHOT_PREFIX   (NODE_PATH names the folder holding playwright-core)
'use strict';
const { openPage, signIn, inked } = require('./operator-browser.cjs');

const ids = ['chart-active', 'chart-funnel', 'chart-rewarded', 'chart-inter', 'chart-revenue', 'chart-balance'];

// The texts a chart drew, with where they are on its canvas.
const texts = id => {
  const chart = echarts.getInstanceByDom(document.getElementById(id));
  return chart.getZr().storage.getDisplayList().filter(e => (e.type === 'tspan' || e.type === 'text') && e.style && e.style.text).map(e => {
    const r = e.getBoundingRect().clone();
    const m = e.getComputedTransform();
    if (m) r.applyTransform(m);
    return { text: String(e.style.text), x: r.x, y: r.y, width: r.width, height: r.height, visible: !e.invisible && !e.ignore };
  });
};

async function drawn(page) {
  await page.waitForFunction(() => document.querySelectorAll('.chart canvas').length === 6, null, { timeout: 15000 });
  await page.waitForTimeout(1200);
}

async function main() {
  const [base, token, screenshot] = process.argv.slice(2);
  const { browser, page, result } = await openPage({ timezoneId: 'Europe/Berlin' });
  try {

    const refused = await page.request.get(base + 'ops/api/dashboard', { maxRedirects: 0 });
    result.dataWithoutLogin = refused.status();
    await page.goto(base + 'ops/');
    result.pageWithoutLogin = new URL(page.url()).pathname;

    await page.fill('#token', 'not-the-token');
    await page.click('button[type=submit]');
    result.wrongToken = (await page.textContent('.error')).trim();

    await signIn(page, base, token);
    result.afterLogin = new URL(page.url()).pathname;
    // The refused login above is reported by the browser as a failed load; only what follows the login counts.
    result.errors = result.errors.filter(e => !e.includes('401'));

    await drawn(page);
    result.drawn = await page.evaluate(inked, ids);
    result.cards = await page.$$eval('.card .figure', els => els.map(e => e.textContent.trim()));
    result.rows = await page.$$eval('#newest tbody tr', rows => rows.length);
    result.firstRow = await page.$eval('#newest tbody tr', r => r.innerText.replace(/\s+/g, ' ').trim());
    result.notice = await page.$eval('#notice', n => n.hidden ? '' : n.textContent);
    result.zones = await page.textContent('#zones');
    result.timeHeader = await page.textContent('#newest-time');
    result.emptyNotes = await page.$$eval('.chart-empty', ns => ns.filter(n => !n.hidden).length);
    result.activeTexts = await page.evaluate(texts, 'chart-active');

    // Each chart's tooltip, as an operator brings it up.
    const tooltips = {};
    for (const id of ids) {
      await page.locator('#' + id).scrollIntoViewIfNeeded();
      const box = await page.locator('#' + id).boundingBox();
      await page.mouse.move(0, 0);
      await page.waitForTimeout(300);
      const before = (await page.evaluate(inked, [id]))[id];
      // Across the plot: the most any of the tooltips drew.
      tooltips[id] = 0;
      for (const x of [0.3, 0.55, 0.9]) {
        await page.mouse.move(box.x + box.width * x, box.y + box.height * 0.5);
        await page.waitForTimeout(400);
        tooltips[id] = Math.max(tooltips[id], (await page.evaluate(inked, [id]))[id] - before);
      }
    }
    await page.mouse.move(0, 0);
    result.tooltipInk = tooltips;
    result.violations = await page.evaluate(() => window.__violations);
    await page.screenshot({ path: screenshot + '.png', fullPage: true });

    // The same page from answers made out of the real one.
    const real = await (await page.request.get(base + 'ops/api/dashboard')).json();
    let answer = null;
    await page.route('**/ops/api/dashboard', route => route.fulfill({ status: 200, contentType: 'application/json', body: JSON.stringify(answer) }));

    answer = Object.assign({}, real, {
      active: [], retention: [], funnel: [], rewarded: [], interstitials: [], revenue: [], newest: [],
      balances: real.balances.map(b => Object.assign({}, b, { users: 0 })),
      headline: Object.assign({}, real.headline, { active_today: 0, devices: 0, events: 0, rewarded: 0, interstitials: 0, revenue: 0, retention_d1: null }),
    });
    await page.reload();
    await drawn(page);
    result.empty = {
      notes: await page.$$eval('.chart-empty', ns => ns.filter(n => !n.hidden).map(n => n.textContent)),
      rows: await page.$eval('#newest tbody', b => b.innerText.trim()),
    };
    await page.screenshot({ path: screenshot + '-empty.png', fullPage: true });

    const placements = Array.from({ length: 14 }, (_, i) => 'rv_placement_with_a_long_name_' + i);
    const whole = real.newest[0];
    answer = Object.assign({}, real, {
      rewarded: placements.map((p, i) => ({ day: real.days[real.days.length - 1 - (i % 3)], placement: p, count: i + 1 })),
      newest: [Object.assign({}, whole, { properties: { cut: 'short' }, more: 7, cut: true })].concat(real.newest.slice(1)),
    });
    await page.reload();
    await drawn(page);
    const legend = await page.evaluate(texts, 'chart-rewarded');
    const width = await page.$eval('#chart-rewarded canvas', c => c.clientWidth);
    result.placements = {
      legendType: await page.evaluate(() => echarts.getInstanceByDom(document.getElementById('chart-rewarded')).getOption().legend[0].type),
      shown: placements.filter(p => legend.some(t => t.text === p && t.visible && t.x >= 0 && t.x + t.width <= width)).length
    };
    const more = page.locator('#newest tbody tr').first().locator('button.more');
    result.cutButton = await more.textContent();
    await more.click();
    await page.waitForFunction(() => document.querySelector('#newest tbody tr .props.whole') !== null, null, { timeout: 5000 });
    result.afterShowAll = await page.$eval('#newest tbody tr .props', l => l.innerText.replace(/\s+/g, ' ').trim());
    await page.screenshot({ path: screenshot + '-placements.png', fullPage: true });
    result.pageHeight = await page.evaluate(() => document.documentElement.scrollHeight);

    // Fifty events as big as the collector takes, as the server cuts them for the list.
    const big = Object.fromEntries(Array.from({ length: 12 }, (_, i) => ['p' + i, 'x'.repeat(120) + '…']));
    answer = Object.assign({}, real, { newest: Array.from({ length: 50 }, () => Object.assign({}, whole, { properties: big, more: 188, cut: true })) });
    await page.reload();
    await drawn(page);
    result.bloated = {
      height: await page.evaluate(() => document.documentElement.scrollHeight),
      buttons: await page.$$eval('#newest button.more', bs => bs.length),
    };
    await page.screenshot({ path: screenshot + '-bloated.png', fullPage: true });
    result.violations = result.violations.concat(await page.evaluate(() => window.__violations));

    // The page's Sign out ends the session: back at the login, and the dashboard's data refused.
    await page.unroute('**/ops/api/dashboard');
    await Promise.all([page.waitForURL('**/ops/login', { timeout: 10000 }), page.click('#sign-out')]);
    result.afterSignOut = new URL(page.url()).pathname;
    // Asked outside the page, so the refusal is not one of the page's console errors.
    result.dataAfterSignOut = (await page.request.get(new URL('/ops/api/dashboard', page.url()).href)).status();
  } finally {
    await browser.close();
  }
  console.log(JSON.stringify(result));
}

main().catch(e => { console.error(e.stack || String(e)); process.exit(1); });
